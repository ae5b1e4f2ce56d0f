/*
 * Checks one sphere cast that passes close beside a box and must stop on its top edge, not on a
 * face.
 */
using System.Numerics;
using Slingline.Platform;
using static Slingline.Platform.Tests.Physics.PhysicsScene;

namespace Slingline.Platform.Tests.Physics;

public class SphereCastEdgeTests
{
    [Fact]
    public void A_sphere_cast_that_starts_beside_a_box_corner_meets_its_edge()
    {
        using var t = NewWorld();
        t.StaticBox("Step", new Vector3(-2.2f, 0.1f, 0), new Vector3(2, 0.2f, 2));
        // the start lies inside the box grown by the radius, but off the rounded corner
        Assert.True(t.World.Physics.SphereCast(new Vector3(-0.95f, 0.5f, 0), 0.3f, -Vector3.UnitY, out var hit, 1f));
        // The edge is at (-1.2, 0.2), 0.25 to the side, so the centre stops 0.166 above it after
        // 0.134.
        Assert.Equal(0.3f - MathF.Sqrt(0.3f * 0.3f - 0.25f * 0.25f), hit.Distance, 3);
        Assert.Equal(new Vector3(-1.2f, 0.2f, 0), hit.Point, new Vector3Tolerance(1e-3f));
    }
}

file sealed class Vector3Tolerance(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// A constant hash keeps vectors that are equal within the tolerance from hashing apart.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
