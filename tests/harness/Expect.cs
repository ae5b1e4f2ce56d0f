using System.Numerics;
using Xunit;

namespace Slingline.Testing;

/// <summary>Assertions the engine's types need and xunit lacks.</summary>
public static class Expect
{
    /// <summary>Two points within <paramref name="tolerance"/> of each other (distance, not per axis).</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
