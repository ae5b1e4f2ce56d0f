/*
 * Checks the components that steer the camera and the objects that follow or copy a transform.
 * Most tests build a small TestWorld, spawn the components with hand-picked numbers, advance
 * frames or physics steps and compare the resulting positions and rotations. The order matters in
 * several of them, because a component works from what an earlier frame or camera stage left
 * behind. The last test runs the same kinds of component together in the rigs scene.
 */
using System.Numerics;
using Slingline.Game.CameraRigs;
using Slingline.Platform;
using Slingline.Platform.CameraRig;
using Slingline.Testing;

namespace Slingline.Game.Tests.CameraRigs;

public class CameraRigTests
{
    [Theory]
    // curve value, y range, z range, expected y, expected z
    [InlineData(0.5f, 2, 8, 10, 20, 5, 15)]
    [InlineData(1.5f, 2, 8, 10, 20, 8, 20)]    // the curve overshoots: the absolute values do, the offsets are clamped
    [InlineData(-1f, 2, 8, 10, 20, 2, 10)]
    public void Follow_height_and_distance_come_from_the_curves_clamped_to_their_ranges(float multiplier, float yMin, float yMax, float zMin, float zMax, float y, float z)
    {
        using var t = new TestWorld();
        var body = new FollowBody { followOffset = new Vector3(1.5f, 0, 0) };
        var dyn = new Tov_CinemachineDynamicCamera
        {
            Multiplier = multiplier,
            YCurve = Curve.Linear(-10, -10, 10, 10), // identity, also outside 0..1
            MinMax_YOffset = new Vector2(yMin, yMax),
            ZCurve = Curve.Linear(-10, -10, 10, 10),
            MinMax_ZOffset = new Vector2(zMin, zMax),
        };
        t.Spawn("Cam", new VirtualCamera(), body, dyn);
        t.Frames();
        // At multiplier 0.5 the height is 2 + 0.5 × 6 = 5 and the distance 10 + 0.5 × 10 = 15. The
        // distance goes into z negated, which puts the camera behind its target, and x keeps the
        // 1.5 it started with.
        Assert.True(Vector3.Distance(new Vector3(1.5f, y, -z), body.followOffset) < 1e-4f, $"offset {body.followOffset}");
        Assert.Equal(body.followOffset, dyn.TransposerFollowOffset);
        // This value is not clamped: multiplier 1.5 gives 2 + 1.5 × 6 = 11 here, while the offset
        // stops at 8.
        Assert.Equal(yMin + multiplier * (yMax - yMin), dyn.yAbosulute, 4);
        Assert.Equal(y, dyn.CurrentYOffzet, 4);
        Assert.Equal(z, dyn.CurrentZOffzet, 4);
    }

    [Fact]
    public void The_lock_pins_x_after_the_body_and_finalize_stages_and_keys_slide_it_between_lanes()
    {
        using var t = new TestWorld();
        var target = t.Spawn("Target");
        target.Transform.Position = new Vector3(7, 0, 50);
        var vcam = new VirtualCamera { Follow = target.Transform };
        // Without damping the body reaches target plus offset at once, so the expected position
        // can be exact.
        var body = new FollowBody { followOffset = new Vector3(0, 5, -9), damping = Vector3.Zero };
        var lockX = new Tov_cinemachineCameraLock { freezeX = true, m_XPosition = 3, LaneBasedPos = 2.5f, Duration = 0.2f };
        t.Spawn("Cam", vcam, body, lockX);
        var brain = t.Spawn("Main Camera", new Slingline.Platform.Camera(), new CameraBrain());
        t.Frames(2);
        // The body alone would give (7, 5, 41); the lock replaces x with 3 and leaves y and z.
        Assert.Equal(new Vector3(3, 5, 41), vcam.State.RawPosition);

        // The key is up for a frame between presses, so that pressing it again counts as a new
        // press.
        void Press(Key k) { t.Key(k, true); t.Frames(); t.Key(k, false); t.Frames(); }
        Press(Key.D);
        Press(Key.D);
        // Longer than the slide's 0.2 s, so x has arrived when it is read.
        t.Seconds(0.5f);
        // Two lanes of 2.5 make 5. The starting x of 3 is not added: a lane's place is counted
        // from zero.
        Assert.Equal((2, 5f), (lockX.Lane, lockX.m_XPosition));
        // Three steps back from lane 2 lead to lane -1, so lanes run to both sides of zero.
        Press(Key.A); Press(Key.A); Press(Key.A);
        t.Seconds(0.5f);
        Assert.Equal((-1, -2.5f), (lockX.Lane, lockX.m_XPosition));
        Assert.Equal(-2.5f, vcam.State.RawPosition.X, 4);
        lockX.SetZero();
        t.Seconds(0.5f);
        Assert.Equal(0f, lockX.m_XPosition);

        // no freeze flag: nothing changes
        lockX.freezeX = false;
        t.Frames();
        // With the flag off, x is the target's own 7 again, although the lock still holds its
        // position of 0.
        Assert.Equal(7f, vcam.State.RawPosition.X, 4);
    }

    [Fact]
    public void Followers_move_in_their_mode_with_frozen_axes_at_world_zero()
    {
        using var t = new TestWorld();
        var target = t.Spawn("Target");
        target.Transform.Position = new Vector3(4, 6, 20);
        var perFrame = new Tov_SmoothFollower { FollowObj = target.Transform, FollowOffset = new Vector3(0, 3, 0), FreezeY = true };
        var a = t.Spawn("PerFrame", perFrame);
        a.Transform.Position = new Vector3(1, 1, 1);
        var step = new Tov_SmoothFollower { FollowObj = target.Transform, FollowMode = Tov_SmoothFollower.UpdateMode.PerPhysicsStep };
        var b = t.Spawn("PerStep", step);
        t.Frames();
        // The frozen y ends at 0, neither at the follower's own 1 nor at the target's 6 plus the
        // offset of 3.
        Assert.Equal(new Vector3(4, 0, 20), a.Transform.Position); // on the target after one frame
        // per physics step: 99 % of the gap toward the target of the last frame
        b.Transform.Position = Vector3.Zero;
        // Called by hand to get exactly one step; the frame run above has already given the
        // follower its target.
        step.FixedUpdate();
        Assert.True(Vector3.Distance(new Vector3(4, 6, 20) * 0.99f, b.Transform.Position) < 1e-4f, $"at {b.Transform.Position}");
        step.CanFollow = false;
        step.FixedUpdate();
        // A further step would have closed 99 % of the remaining gap and moved z from 19.8 to
        // 19.998, well beyond the tolerance.
        Assert.True(Vector3.Distance(new Vector3(4, 6, 20) * 0.99f, b.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_step_follower_never_heads_for_the_origin_before_its_first_frame()
    {
        using var t = new TestWorld();
        var target = t.Spawn("Target");
        target.Transform.Position = new Vector3(0, 10, 200);
        var step = new Tov_SmoothFollower { FollowObj = target.Transform, FollowMode = Tov_SmoothFollower.UpdateMode.PerPhysicsStep };
        var o = t.Spawn("PerStep", step);
        o.Transform.Position = new Vector3(0, 10, 190);
        step.FixedUpdate(); // a physics step ahead of any frame
        // The gap is 10, and 99 % of it leads from 190 to 199.9. A follower heading for the origin
        // would be at 1.9 instead.
        Assert.Equal(199.9f, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void Rotation_copies_and_billboards_follow_the_camera()
    {
        using var t = new TestWorld();
        var camera = t.Spawn("Main Camera", new Slingline.Platform.Camera());
        camera.Transform.Rotation = Mathx.Euler(90, 0, 0); // looking straight down
        var board = t.Spawn("Board", new Tov_AlwaysFacingCamera());
        var copier = new Tov_RotationController { toFollowRotator = camera.Transform };
        var copy = t.Spawn("Copy", copier);
        // It has no rotation to follow, so it must keep its own and log no error.
        var idle = t.Spawn("Idle", new Tov_RotationController());
        idle.Transform.Rotation = Mathx.Euler(0, 30, 0);
        t.Frames();
        var forward = board.Transform.Forward;
        // The board takes the camera's own viewing direction, straight down, and doesn't turn back
        // to look at the camera.
        Assert.True(Vector3.Distance(-Vector3.UnitY, forward) < 1e-4f, $"forward {forward}");
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(camera.Transform.Rotation, copy.Transform.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(0, 30, 0), idle.Transform.Rotation)) > 0.99999f);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_rigs_scene_shows_each_component_at_work()
    {
        using var t = TestWorld.OnRepoContent(typeof(Tov_SmoothFollower).Assembly);
        t.LoadScene("rigs");
        t.Frames(90);
        var w = t.World;
        var target = w.Find("Orbit/Target")!.Transform.Position;
        var trailer = w.Find("Trailer")!.Transform.Position;
        // The target keeps moving, so the trailer is given half a unit of slack around its offset.
        Assert.True(Vector3.Distance(target + new Vector3(-1.5f, 0, 0), trailer) < 0.5f, $"trailer {trailer}, target {target}");
        Assert.True(MathF.Abs(Quaternion.Dot(w.Find("Spinner")!.Transform.Rotation, w.Find("Copy")!.Transform.Rotation)) > 0.9999f);
        var rig = w.Find("Rig")!;
        var laneBefore = rig.GetComponent<VirtualCamera>()!.State.RawPosition.X;
        Assert.Equal(0f, laneBefore, 3); // x pinned while the target orbits
        t.Key(Key.D, true); t.Frames(); t.Key(Key.D, false);
        t.Seconds(0.6f);
        // One press moves the rig by one lane, which is 3 wide in this scene.
        Assert.Equal(3f, rig.GetComponent<VirtualCamera>()!.State.RawPosition.X, 3);
        Assert.Empty(t.Problems);
    }
}
