/*
 * Checks the conversion between the game's space and raylib's right-handed one, made by
 * Handedness.Point and Handedness.Matrix. The first test ties the two together: transforming a
 * point and then mirroring it must land where mirroring it and then applying the mirrored matrix
 * does. The second uses Point alone and shows with a cross product that it flips handedness.
 */
using System.Numerics;
using Slingline.Desktop.Rendering;
using Slingline.Platform;

namespace Slingline.Desktop.Tests.Rendering;

public class HandednessTests
{
    [Fact]
    public void A_mirrored_matrix_moves_mirrored_points_where_the_original_moves_the_points()
    {
        using var t = new Slingline.Testing.TestWorld();
        var parent = t.World.CreateObject("P");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Mathx.Euler(new Vector3(20, -35, 10));
        // Unequal scale above a rotated child shears the child's world matrix, so a conversion
        // that handles only rotation and uniform scale fails here.
        parent.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var child = t.World.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(-0.5f, 1, 4);
        child.Transform.LocalRotation = Mathx.Euler(new Vector3(0, 70, -15));
        var world = child.Transform.LocalToWorld;
        var mirrored = Handedness.Matrix(world);

        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -2, 5), new Vector3(-4, 1, -1) })
        {
            var expected = Handedness.Point(Vector3.Transform(p, world));
            var actual = Vector3.Transform(Handedness.Point(p), mirrored);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: {expected} != {actual}");
        }
        // same orientation, so triangle winding (and back-face culling) is unchanged
        Assert.Equal(MathF.Sign(world.GetDeterminant()), MathF.Sign(mirrored.GetDeterminant()));
    }

    [Fact]
    public void The_right_of_a_camera_looking_forward_is_the_right_of_the_screen()
    {
        // raylib's screen right is forward × up in its right-handed space
        var forward = Handedness.Point(Vector3.UnitZ);
        var up = Handedness.Point(Vector3.UnitY);
        // Unmirrored, Z × Y gives -X, so the equality needs Point to flip handedness.
        var screenRight = Vector3.Cross(forward, up);
        Assert.Equal(Handedness.Point(Vector3.UnitX), screenRight);
    }
}
