/*
 * Checks dragging an object with the pointer through TovMovementDragger, and the random vector
 * helpers in TovUtilities. Scene sets up a camera and one crate, and Pixel turns world points into
 * pointer positions, so the tests can press exactly on a chosen spot. Input is set first and takes
 * effect when frames run: one frame for the press, further ones for the drag. Each test that calls
 * Scene must dispose the returned world itself.
 */
using System.Numerics;
using Slingline.Game.Movement;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Movement;

public class DraggerTests
{
    static (TestWorld t, Camera cam, SceneObject crate) Scene(bool zAxis, Vector3 crateAt)
    {
        var t = new TestWorld { FrameTime = 0.02f };
        var cam = t.Spawn("Camera").AddComponent<Camera>();
        // An unrotated camera looks along +Z, so a crate at Z 0 has a depth of 10.
        cam.Transform.Position = new Vector3(0, 3, -10);
        var crate = t.Spawn("Crate", new BoxCollider(), new TovMovementDragger { ZAxis = zAxis });
        crate.Transform.Position = crateAt;
        return (t, cam, crate);
    }

    static Vector2 Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_grab_off_centre_keeps_the_same_offset_between_pointer_and_object_while_dragging()
    {
        var (t, cam, crate) = Scene(false, new Vector3(0, 3, 0));
        using var _ = t;
        var grabAt = new Vector3(0.3f, 3.2f, -0.5f); // a point on the crate's front face, off its centre
        t.PointerPosition = Pixel(cam, grabAt);
        t.PointerDown();
        t.Frames(1);
        t.MovePointer(t.PointerPosition + new Vector2(60, -40));
        t.Frames(1);
        var depth = cam.WorldToScreenPoint(new Vector3(0, 3, 0)).Z;
        var pointerWorld = cam.ScreenToWorldPoint(new Vector3(t.PointerPosition, depth));
        // The offset is measured at the crate centre's depth, not at the front face. The grabbed
        // point at depth 9.5 maps to about (0.316, 3.211, 0) at depth 10, so the offset is about
        // (-0.316, -0.211, 0).
        var grabOffset = new Vector3(0, 3, 0) - cam.ScreenToWorldPoint(new Vector3(Pixel(cam, grabAt), depth));
        Assert.True(Vector3.Distance(crate.Transform.Position, pointerWorld + grabOffset) < 1e-3f);
        // Makes sure the crate really moved; the depth check after it shows that it stayed in a
        // plane facing the camera.
        Assert.NotEqual(new Vector3(0, 3, 0), crate.Transform.Position);
        Assert.Equal(depth, cam.WorldToScreenPoint(crate.Transform.Position).Z, 3);
        t.PointerUp();
        t.Frames(1);
        var rest = crate.Transform.Position;
        // After the release the pointer moves far away, and the crate must not follow.
        t.MovePointer(new Vector2(10, 10));
        t.Frames(2);
        Assert.Equal(rest, crate.Transform.Position);
    }

    [Fact]
    public void On_the_ground_plane_a_crate_grabbed_at_height_three_drops_to_zero_at_the_first_drag()
    {
        var (t, cam, crate) = Scene(true, new Vector3(0, 3, 0));
        using var _ = t;
        t.PointerPosition = Pixel(cam, new Vector3(0, 3, 0));
        t.PointerDown();
        t.Frames(1);
        // The second frame drags without any pointer movement, and that alone puts the crate on
        // height zero.
        t.Frames(1);
        Assert.Equal(0f, crate.Transform.Position.Y);
    }

    [Fact]
    public void A_press_on_empty_space_drags_nothing_and_a_grab_left_behind_the_camera_does_not_mirror()
    {
        var (t, cam, crate) = Scene(false, new Vector3(0, 3, 0));
        using var _ = t;
        t.PointerPosition = new Vector2(5, 5);
        t.PointerDown();
        t.Frames(1);
        t.MovePointer(new Vector2(300, 300));
        t.Frames(1);
        t.PointerUp();
        t.Frames(1);
        Assert.Equal(new Vector3(0, 3, 0), crate.Transform.Position);

        t.PointerPosition = Pixel(cam, new Vector3(0, 3, 0));
        t.PointerDown();
        t.Frames(1);
        // the camera flies past the crate: it is behind now
        cam.Transform.Position = new Vector3(0, 3, 10);
        var dragger = crate.GetComponent<TovMovementDragger>()!;
        // Called directly to repeat the grab while the crate is behind the camera, where a pointer
        // press could not hit it.
        dragger.OnPointerDown();
        t.MovePointer(t.PointerPosition + new Vector2(50, 0));
        t.Frames(3);
        Assert.Equal(new Vector3(0, 3, 0), crate.Transform.Position);
    }

    [Fact]
    public void Random_vectors_stay_in_their_box_and_on_their_circle_and_degenerate_cases_give_the_input()
    {
        using var t = new TestWorld();
        var w = t.World;
        // A radius of 0 gives the centre itself, and two equal corners leave a single possible
        // point.
        Assert.Equal(new Vector3(1, 2, 3), TovUtilities.RandomCircle(w, new Vector3(1, 2, 3), 0));
        var v = new Vector3(-4, 5, 0.5f);
        Assert.Equal(v, TovUtilities.RandBetween2Vectors(w, v, v));
        for (int i = 0; i < 200; i++)
        {
            var c = TovUtilities.RandomCircle(w, new Vector3(1, 2, 3), 2.5f);
            // The circle lies flat in X and Z, so Y keeps the centre's value and the distance
            // equals the radius, not merely something below it.
            Assert.Equal(2f, c.Y);
            Assert.Equal(2.5f, MathF.Sqrt((c.X - 1) * (c.X - 1) + (c.Z - 3) * (c.Z - 3)), 3);
            var r = TovUtilities.RandBetween2Vectors(w, new Vector3(-1, 0, 10), new Vector3(1, 0, 20));
            Assert.InRange(r.X, -1, 1);
            // Both corners have Y 0, so that component has no room to vary while X and Z do.
            Assert.Equal(0, r.Y);
            Assert.InRange(r.Z, 10, 20);
        }
    }
}
