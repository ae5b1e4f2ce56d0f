using System.Numerics;

namespace Slingline.Platform.Tweening;

/// <summary>
/// Waypoint offsets for punches and shakes, made once when the tween is created. The offsets start
/// and end at zero, so a punch or shake always comes back to where it began.
/// </summary>
internal static class WobbleShapes
{
    /// <summary>Segments for a wobble: vibrato is oscillations per second, at least two segments.</summary>
    internal static int SegmentsFor(float duration, int vibrato) => Math.Max(2, (int)MathF.Round(MathF.Max(0, vibrato) * duration));

    /// <summary>
    /// Out along the punch, back past the start by <paramref name="elasticity"/>, out again, each swing
    /// smaller, last to zero.
    /// </summary>
    public static Vector3[] Punch(Vector3 punch, float duration, int vibrato, float elasticity, Vector3[]? room = null)
    {
        int n = SegmentsFor(duration, vibrato);
        elasticity = Mathx.Clamp01(elasticity);
        var pts = Room(room, n + 1);
        for (int k = 1; k < n; k++)
        {
            float amplitude = (float)(n - k) / (n - 1);
            pts[k] = (k & 1) == 1 ? punch * amplitude : -punch * amplitude * elasticity;
        }
        return pts;
    }

    /// <summary>
    /// Random offsets within <paramref name="strength"/> per axis. Each direction turns away from the
    /// last by up to <paramref name="randomness"/> degrees off the straight reversal. Axes with zero
    /// strength stay still.
    /// </summary>
    public static Vector3[] Shake(System.Random random, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut, Vector3[]? room = null)
    {
        int n = SegmentsFor(duration, vibrato);
        var mask = new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0);
        var pts = Room(room, n + 1);
        if (mask == Vector3.Zero) return pts;
        float spread = Mathx.Clamp(randomness, 0, 180) * Mathx.Deg2Rad;
        var dir = RandomDirection(random, mask);
        for (int k = 1; k < n; k++)
        {
            if (k > 1) dir = Turn(random, -dir, spread, mask);
            float decay = fadeOut ? (float)(n - k) / (n - 1) : 1f;
            pts[k] = dir * strength * decay;
        }
        return pts;
    }

    // an array of the length asked for, all zero: the one given when it fits
    static Vector3[] Room(Vector3[]? room, int length)
    {
        if (room == null || room.Length != length) return new Vector3[length];
        Array.Clear(room);
        return room;
    }

    static Vector3 RandomDirection(System.Random random, Vector3 mask)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * mask;
            float len = v.Length();
            if (len > 1e-3f && len <= 1f) return v / len;
        }
        return Vector3.Normalize(mask);
    }

    /// <summary>The direction turned by a random angle up to <paramref name="spread"/>, kept inside the masked axes.</summary>
    static Vector3 Turn(System.Random random, Vector3 dir, float spread, Vector3 mask)
    {
        if (spread <= 0) return dir;
        float angle = random.NextSingle() * spread;
        var other = RandomDirection(random, mask);
        var perp = other - dir * Vector3.Dot(other, dir);
        // a single free axis: a turn past a right angle is a flip
        if (perp.LengthSquared() < 1e-8f) return angle > MathF.PI / 2 ? -dir : dir;
        perp = Vector3.Normalize(perp);
        return Vector3.Normalize(dir * MathF.Cos(angle) + perp * MathF.Sin(angle));
    }
}
