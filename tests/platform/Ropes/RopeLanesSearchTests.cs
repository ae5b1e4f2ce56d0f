using System.Numerics;
using Slingline.Platform.Ropes;

namespace Slingline.Platform.Tests.Ropes;

// The searches the collision pass makes on the split arrays against a plain scan, on ropes whose
// halves fill whole vectors, leave tails, or have a single particle each: the last particles are
// the ones a masked vector could lose.
public class RopeLanesSearchTests
{
    static bool Inside(Vector3 p, Vector3 lo, Vector3 hi)
        => p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;

    [Theory]
    [MemberData(nameof(RopeLanesTests.Sizes), MemberType = typeof(RopeLanesTests))]
    public void Bounds_extent_and_box_search_match_a_scan(int n)
    {
        var random = new Random(n);
        float F() => (float)random.NextDouble();
        var origin = new Vector3(100, -50, 3);
        var world = new Vector3[n];
        for (int i = 0; i < n; i++) world[i] = origin + new Vector3(F() * 4 - 2, F() * 4 - 2, F() * 4 - 2);
        // the lanes hold positions relative to the origin
        var x = world.Select(p => p - origin).ToArray();
        var lanes = new RopeLanes();
        lanes.Ensure(n + 16);
        // a longer rope first: its particles past this one's are still in the lanes, in every box
        lanes.Load(new Vector3[n + 16], new float[n + 16], new float[n + 15]);
        lanes.Load(world, new float[n], new float[n - 1], origin);

        lanes.Bounds(out var min, out var max);
        Assert.Equal(x.Aggregate(Vector3.Min), min);
        Assert.Equal(x.Aggregate(Vector3.Max), max);

        for (int b = 0; b < 40; b++)
        {
            var c = new Vector3(F() * 4 - 2, F() * 4 - 2, F() * 4 - 2);
            var half = new Vector3(F(), F(), F()) * (b % 4 == 0 ? 3 : 1);
            Vector3 lo = c - half, hi = c + half;
            var inside = Enumerable.Range(0, n).Where(i => Inside(x[i], lo, hi)).ToArray();

            lanes.Extent(lo, hi, out int first, out int last);
            Assert.Equal(inside.Length > 0 ? inside[0] : n, first);
            Assert.Equal(inside.Length > 0 ? inside[^1] : -1, last);

            int from = random.Next(n), to = random.Next(from, n);
            Assert.Equal(inside.Where(i => i >= from && i <= to).ToArray(), lanes.InBox(from, to, lo, hi).ToArray());
        }
    }
}
