/*
 * Checks how a CameraBrain picks one VirtualCamera, blends the real Camera toward it, and how
 * body, noise and extension components shape the pose on the way. Each test builds a Rig, adds
 * virtual cameras, runs frames and reads the camera's transform. Nothing is moved until a frame
 * runs, so every change of priority, target or setting is followed by Frames before it is checked.
 * With frames of 0.1 s and a linear blend of 1 s, each frame is a tenth of a blend unless a test
 * sets other values.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.CameraRig;
using Slingline.Testing;

namespace Slingline.Platform.Tests.CameraRig;

public class CameraRigTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestWorld T = new() { FrameTime = 0.1f };
        public readonly CameraBrain Brain = new() { defaultBlendTime = 1f, defaultBlend = CameraBlendStyle.Linear };
        public readonly Camera Camera = new();
        /// <summary>
        /// Field initialisers run before this body, so the world, camera and brain exist by the
        /// time they are spawned together on one object.
        /// </summary>
        public Rig() => T.Spawn("Main Camera", Camera, Brain);

        /// <summary>
        /// Cameras share priority 10 unless told otherwise, which leaves the choice between them to
        /// the order of activation.
        /// </summary>
        public VirtualCamera Vcam(string name, Vector3 at, int priority = 10, float fov = 60)
        {
            var v = new VirtualCamera { Priority = priority, fieldOfView = fov };
            var o = T.Spawn(name, v);
            o.Transform.Position = at;
            return v;
        }

        public Vector3 CameraPosition => Camera.Transform.Position;
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_live_camera_is_the_highest_priority_then_the_latest_activated()
    {
        using var rig = new Rig();
        var a = rig.Vcam("A", new Vector3(1, 0, 0), priority: 10);
        var b = rig.Vcam("B", new Vector3(2, 0, 0), priority: 20);
        var c = rig.Vcam("C", new Vector3(3, 0, 0), priority: 10);
        rig.T.Frames(1);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        Assert.True(b.IsLive);
        Assert.Equal(2, rig.CameraPosition.X, 4); // the first camera is cut to, not blended

        b.Object.SetActive(false);
        rig.T.Frames(1);
        Assert.Same(c, rig.Brain.ActiveVirtualCamera); // C was activated after A

        // Switching A off and on counts as a new activation, which puts it ahead of C at the same
        // priority.
        a.Object.SetActive(false);
        a.Object.SetActive(true);
        rig.T.Frames(1);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);

        // Prioritize must lift the priority itself, not just renew the activation, as the last
        // check of this test shows.
        c.Prioritize();
        rig.T.Frames(1);
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);
        Assert.True(c.Priority > a.Priority);
    }

    [Fact]
    public void A_change_of_live_camera_blends_position_rotation_and_field_of_view_over_the_blend_time()
    {
        using var rig = new Rig();
        var a = rig.Vcam("A", new Vector3(0, 0, 0), fov: 40);
        // This frame makes A live. Without it B would be the first camera and would be cut to,
        // with nothing to blend from.
        rig.T.Frames(1);
        var b = rig.Vcam("B", new Vector3(10, 0, 0), fov: 80);
        b.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var switches = new List<(VirtualCamera, VirtualCamera?)>();
        rig.Brain.CameraActivated += (to, from) => switches.Add((to, from));
        b.Prioritize();

        // Halfway through a linear blend every value is the midpoint: x from 0 to 10 gives 5, the
        // field of view from 40 to 80 gives 60, and the turn of 90 degrees gives 45.
        rig.T.Frames(5); // half of the 1 s blend
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(5, rig.CameraPosition.X, 3);
        Assert.Equal(60, rig.Camera.fieldOfView, 3);
        Assert.Equal(45, Mathx.Angle(rig.Camera.Transform.Rotation, Quaternion.Identity), 1);

        rig.T.Frames(5);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(10, rig.CameraPosition.X, 3);
        Assert.Equal(80, rig.Camera.fieldOfView, 3);
        // The event comes once per switch, with the new camera first and the one it replaces
        // second; the end of the blend raises no other.
        Assert.Equal(new[] { (b, (VirtualCamera?)a) }, switches);
    }

    /// <summary>
    /// Each row gives a style, a time into the 1 s blend and the share of the way covered by then.
    /// EaseInOut at 0.25 matches 3t² - 2t³: 0.1875 - 0.03125 = 0.15625. A cut is there at once.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(CameraBlendStyle.Linear, 0.25f, 0.25f)]
    [InlineData(CameraBlendStyle.Cut, 0.25f, 1f)]
    public void The_blend_style_shapes_the_move(CameraBlendStyle style, float at, float expectedShare)
    {
        using var rig = new Rig();
        rig.T.FrameTime = 0.05f;
        rig.Brain.defaultBlend = style;
        rig.Vcam("A", Vector3.Zero);
        rig.T.Frames(1);
        rig.Vcam("B", new Vector3(8, 0, 0)).Prioritize();
        // Gives 5 frames for 0.25 s. Rounding matters because a bare cast would drop a frame if
        // the float division came out just under 5.
        rig.T.Frames((int)MathF.Round(at / 0.05f));
        Assert.Equal(8 * expectedShare, rig.CameraPosition.X, 3);
    }

    [Fact]
    public void A_switch_during_a_blend_carries_on_from_where_the_camera_is()
    {
        using var rig = new Rig();
        rig.Vcam("A", Vector3.Zero);
        rig.T.Frames(1);
        var b = rig.Vcam("B", new Vector3(10, 0, 0));
        b.Prioritize();
        rig.T.Frames(5);
        var halfway = rig.CameraPosition;
        var c = rig.Vcam("C", new Vector3(5, 10, 0));
        c.blendTime = 0.5f; // the incoming camera's own blend time wins over the default
        c.Prioritize();
        rig.T.Frames(1);
        // The new blend lasts 0.5 s, so one frame covers a fifth of the 10 units from (5, 0, 0) to
        // (5, 10, 0), a step of 2. Starting again from A or B would put the camera about 4.5 away.
        Assert.True(Vector3.Distance(halfway, rig.CameraPosition) < 2.5f); // no jump
        rig.T.Frames(4);
        Assert.Equal(new Vector3(5, 10, 0), rig.CameraPosition);
    }

    /// <summary>
    /// Logs each stage call and, when LockX is set, pins the raw x position, as an extension that
    /// rewrites the state would.
    /// </summary>
    sealed class StageRecorder : CameraExtension
    {
        public readonly List<(CameraStage stage, Vector3 position, float deltaTime)> Calls = new();
        /// <summary>
        /// NaN means no pinning. It has to be tested with IsNaN, since NaN is not equal even to
        /// itself.
        /// </summary>
        public float LockX = float.NaN;
        public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // Recorded before the write below, so the log shows the position as the pipeline
            // handed it over.
            Calls.Add((stage, state.RawPosition, deltaTime));
            // The word or joins the two stage patterns, so the NaN test guards Body and Finalize
            // alike.
            if (!float.IsNaN(LockX) && stage is CameraStage.Body or CameraStage.Finalize) state.RawPosition.X = LockX;
        }
    }

    [Fact]
    public void Extensions_are_called_after_body_aim_noise_and_finalize_and_may_rewrite_the_state()
    {
        using var rig = new Rig();
        var target = rig.T.Spawn("Player");
        target.Transform.Position = new Vector3(4, 0, 10);
        var vcam = rig.Vcam("Follow", Vector3.Zero);
        vcam.Follow = target.Transform;
        vcam.LookAt = target.Transform;
        vcam.Object.AddComponent(new FollowBody { followOffset = new Vector3(0, 2, -5), damping = Vector3.Zero });
        var noise = vcam.Object.AddComponent<CameraNoise>();
        var rec = vcam.Object.AddComponent<StageRecorder>();
        rig.T.Frames(1);

        Assert.Equal(new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize }, rec.Calls.Select(c => c.stage));
        // With no damping the first frame lands exactly on target plus offset: (4, 0, 10) + (0, 2,
        // -5) = (4, 2, 5).
        Assert.Equal(new Vector3(4, 2, 5), rec.Calls[0].position); // the body stage placed it before the call
        Assert.All(rec.Calls, c => Assert.Equal(0.1f, c.deltaTime, 5));

        // an extension that pins x after the body and at the end wins over follow and noise
        rec.Calls.Clear();
        // Unlike the 4 that following the target would give, so the pin is plain to see.
        rec.LockX = 3;
        noise.Shake(5, 10, 1);
        rig.T.Frames(1);
        // The shake is kept apart from the raw pose in PositionCorrection; taking it off the final
        // position leaves the pinned x.
        Assert.Equal(3, rig.CameraPosition.X - vcam.State.PositionCorrection.X, 4);
        Assert.Equal(3, vcam.State.RawPosition.X, 4);
        // aimed from the pinned place
        var look = Vector3.Transform(Vector3.UnitZ, vcam.State.RawOrientation);
        Assert.True(Vector3.Dot(look, Vector3.Normalize(target.Transform.Position - vcam.State.RawPosition)) > 0.9999f);

        rec.Enabled = false;
        rec.Calls.Clear();
        rig.T.Frames(1);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void The_follow_body_keeps_its_offset_in_the_chosen_frame_and_damps_toward_it()
    {
        using var rig = new Rig();
        var target = rig.T.Spawn("Player");
        target.Transform.Rotation = Mathx.Euler(0, 90, 0); // facing +x
        var vcam = rig.Vcam("Follow", Vector3.Zero);
        vcam.Follow = target.Transform;
        var body = new FollowBody { followOffset = new Vector3(0, 2, -5), damping = Vector3.Zero };
        vcam.Object.AddComponent(body);
        rig.T.Frames(1);
        // The target is turned by 90 degrees, but the mode in force at the start leaves the offset
        // unturned.
        Assert.Equal(new Vector3(0, 2, -5), rig.CameraPosition);

        body.bindingMode = FollowBinding.TargetLocal;
        rig.T.Frames(1);
        // TargetLocal turns the offset with the target: a yaw of 90 degrees takes (0, 2, -5) to
        // (-5, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(-5, 2, 0), rig.CameraPosition) < 1e-4f);

        body.bindingMode = FollowBinding.World;
        body.damping = new Vector3(1, 1, 1);
        rig.T.Frames(1);
        target.Transform.Position = new Vector3(0, 0, 10);
        rig.T.Frames(1);
        var z = rig.CameraPosition.Z;
        // The goal has moved from z = -5 to 10 - 5 = 5, and one damped frame must leave the camera
        // clear of both ends.
        Assert.InRange(z, -5 + 1, 5 - 1); // moving, not there yet
        rig.T.Frames(10); // one damping time covers 99 %
        Assert.Equal(5, rig.CameraPosition.Z, 0);

        // after a warp the camera snaps
        target.Transform.Position = new Vector3(0, 0, 100);
        // Tells the camera that the jump was not movement. Otherwise the damping of 1 would make
        // it trail over the 90 units instead of standing at 100 - 5 = 95 in the next frame.
        vcam.OnTargetWarped();
        rig.T.Frames(1);
        Assert.Equal(95, rig.CameraPosition.Z, 3);
    }

    [Fact]
    public void A_shake_moves_the_camera_off_its_raw_pose_for_its_duration_only()
    {
        using var rig = new Rig();
        var vcam = rig.Vcam("V", new Vector3(0, 0, 0));
        var noise = vcam.Object.AddComponent<CameraNoise>();
        rig.T.Frames(1);
        Assert.Equal(Vector3.Zero, rig.CameraPosition);

        // The shake lasts five frames. The loop looks at the first four, and the two frames after
        // it go past the end.
        noise.Shake(amplitude: 1, frequency: 10, duration: 0.5f);
        var offsets = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.T.Frames(1);
            offsets.Add(rig.CameraPosition.Length());
        }
        Assert.All(offsets, o => Assert.True(o > 1e-4f));
        Assert.True(noise.CurrentAmplitude < 0.5f); // fading out
        rig.T.Frames(2);
        Assert.False(noise.IsShaking);
        // An exact zero shows that the shake was laid over the pose and never added up in it.
        Assert.Equal(Vector3.Zero, rig.CameraPosition);
        Assert.Equal(Quaternion.Identity, rig.Camera.Transform.Rotation);
    }
}
