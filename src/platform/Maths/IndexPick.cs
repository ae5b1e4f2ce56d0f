namespace Slingline.Platform;

/// <summary>
/// Picking the next entry of a list: in order with wrap-around, or at random avoiding the last
/// pick. Both end on a list of any length, one entry and none included.
/// </summary>
public static class IndexPick
{
    /// <summary><paramref name="index"/> brought into 0..count−1 by a modulo (negative indices too); 0 for an empty list.</summary>
    public static int Wrap(int index, int count)
    {
        if (count <= 0) return 0;
        var k = index % count;
        return k < 0 ? k + count : k;
    }

    /// <summary>
    /// A uniform draw in 0..count−1. With <paramref name="avoid"/> set the draw is never
    /// <paramref name="previous"/> unless it is the only entry, which is then returned. An empty
    /// list has nothing to draw: −1.
    /// </summary>
    public static int Random(System.Random random, int count, int previous = -1, bool avoid = false)
    {
        if (count <= 0) return -1;
        if (!avoid || previous < 0 || previous >= count) return random.Next(count);
        if (count == 1) return 0;
        // one draw among the others: no loop that could run for ever
        var k = random.Next(count - 1);
        return k >= previous ? k + 1 : k;
    }
}
