using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Movement;

/// <summary>Random vectors from the world's random source.</summary>
public static class TovUtilities
{
    /// <summary>Each component drawn uniformly between the same components of <paramref name="min"/> and <paramref name="max"/>, x first.</summary>
    public static Vector3 RandBetween2Vectors(World world, Vector3 min, Vector3 max)
    {
        var x = Range(world, min.X, max.X);
        var y = Range(world, min.Y, max.Y);
        var z = Range(world, min.Z, max.Z);
        return new Vector3(x, y, z);
    }

    /// <summary>A point on the horizontal circle of <paramref name="radius"/> about <paramref name="center"/>; angle 0 towards +z, growing towards +x.</summary>
    public static Vector3 RandomCircle(World world, Vector3 center, float radius)
    {
        var a = (float)world.Random.NextDouble() * 360f * Mathx.Deg2Rad;
        return new Vector3(center.X + radius * MathF.Sin(a), center.Y, center.Z + radius * MathF.Cos(a));
    }

    // both ends included: the draw covers [0, 1]
    static float Range(World world, float a, float b)
        => a == b ? a : a + (b - a) * (float)(world.Random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
}
