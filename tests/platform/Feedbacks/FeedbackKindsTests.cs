/*
 * Exercises the concrete feedback kinds one by one: particles, scale punch, camera switch and
 * shake, floating text, object activation and haptics. Most tests build a world with one player
 * through the Player helper, trigger it with PlayFeedbacks or StopFeedbacks, and step frames of
 * 0.1 s to check the effect at known times. Expected values therefore follow from frame counts, so
 * changing the frame time would shift nearly all the timed checks.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.CameraRig;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Haptics;
using Slingline.Platform.Particles;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Feedbacks;

public class FeedbackKindsTests
{
    /// <summary>
    /// Adds the feedbacks to the player's own object and leaves its list unset, so the player has
    /// to find them itself. The caller owns the returned world and must dispose it, hence the using
    /// line in each test.
    /// </summary>
    static (TestWorld t, FeedbackPlayer player) Player(params Feedback[] feedbacks)
    {
        var t = new TestWorld { FrameTime = 0.1f };
        var player = new FeedbackPlayer();
        var o = t.Spawn("FB", player);
        foreach (var f in feedbacks) o.AddComponent(f);
        return (t, player);
    }

    [Fact]
    public void The_particle_feedback_moves_its_system_and_emits_by_intensity_or_restarts_it()
    {
        var ps = new ParticleSystem { playOnAwake = false, rateOverTime = 0, startLifetime = 5 };
        ps.bursts.Add(new ParticleBurst(0, 4));
        var emit = new ParticlesFeedback { MoveToPosition = true, EmitCount = 10 };
        var (t, player) = Player(emit);
        using var _ = t;
        // The system is attached after the player is spawned but before the first play, which is
        // early enough for the feedback's search, as Particles is left unset.
        var fx = t.World.CreateObject("FX", player.Transform);
        fx.AddComponent(ps);

        player.PlayFeedbacks(new Vector3(0, 5, 0), 0.5f);
        Assert.Same(ps, emit.Particles); // found among the children
        Assert.Equal(new Vector3(0, 5, 0), ps.Transform.Position);
        // EmitCount 10 times intensity 0.5 gives 5 particles, emitted at once without a frame
        // passing.
        Assert.Equal(5, ps.particleCount);

        // With a count of zero, a play restarts the system instead of emitting directly. The burst
        // of 4 then fires on the next frame: 5 + 4 = 9, and 13 after the replay. The 5 s lifetime
        // keeps earlier particles alive, so the sums hold.
        emit.EmitCount = 0;
        player.PlayFeedbacks();
        t.Frames(1);
        Assert.Equal(9, ps.particleCount);
        player.PlayFeedbacks(); // a replay fires the burst again
        t.Frames(1);
        Assert.Equal(13, ps.particleCount);
        player.StopFeedbacks();
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void The_scale_punch_swings_around_the_rest_scale_and_settles_back_on_it()
    {
        var punch = new ScalePunchFeedback { Punch = new Vector3(1, 1, 1), Duration = 0.5f, Vibrato = 1 };
        var (t, player) = Player(punch);
        using var _ = t;
        player.Transform.LocalScale = new Vector3(2, 2, 2);
        player.PlayFeedbacks(Vector3.Zero, 1);
        // Two frames are 0.2 s into a 0.5 s punch, a point where the swing is well above the rest
        // scale of 2.
        t.Frames(2);
        Assert.True(player.Transform.LocalScale.X > 2.3f);
        player.PlayFeedbacks(Vector3.Zero, 1); // replay mid-punch keeps the true rest scale
        // Five frames cover the full 0.5 s counted from the replay. Had the replay taken the
        // swollen scale as its rest, the punch would settle above 2.
        t.Frames(5);
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);
        Assert.False(punch.IsPunching);

        player.PlayFeedbacks();
        t.Frames(1);
        // Stopping mid-punch must restore the rest scale immediately; no frame runs before the
        // check.
        player.StopFeedbacks();
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);
    }

    [Fact]
    public void Camera_feedbacks_switch_the_live_camera_and_shake_its_noise()
    {
        var t = new TestWorld { FrameTime = 0.1f };
        using var _ = t;
        t.Spawn("Main Camera", new Camera(), new CameraBrain());
        // Both cameras share priority 10, so which one is live depends on the Prioritize call or
        // the switch feedback, not on the numbers.
        var normal = new VirtualCamera { Priority = 10 };
        var swinging = new VirtualCamera { Priority = 10 };
        t.Spawn("Normal", normal);
        t.Spawn("Swing", swinging).AddComponent<CameraNoise>();
        normal.Prioritize();
        t.Frames(1);
        Assert.True(normal.IsLive);

        var toSwing = new FeedbackPlayer();
        t.Spawn("ToSwing", toSwing).AddComponent(new CameraSwitchFeedback { Target = swinging, BlendTime = 0.25f });
        var shake = new FeedbackPlayer();
        var shakeFeedback = new CameraShakeFeedback { Amplitude = 2, Duration = 0.5f };
        t.Spawn("Shake", shake).AddComponent(shakeFeedback);

        toSwing.PlayFeedbacks();
        t.Frames(1);
        Assert.True(swinging.IsLive);
        Assert.Equal(0.25f, swinging.blendTime);

        // Amplitude 2 times intensity 0.5 gives the 1 checked below. This relies on the swing
        // camera being live already, as it is the one with a CameraNoise.
        shake.PlayFeedbacks(Vector3.Zero, 0.5f); // no target: the live camera's noise
        var noise = swinging.GetComponent<CameraNoise>()!;
        Assert.True(noise.IsShaking);
        Assert.Equal(1f, noise.CurrentAmplitude, 4);
        shake.StopFeedbacks();
        Assert.False(noise.IsShaking);

        normal.Prioritize();
        t.Frames(1);
        shake.PlayFeedbacks(); // the live camera has no noise stage
        Assert.Contains(t.LinesOf(LogType.Warning), l => l.Contains("no camera noise stage"));
    }

    [Fact]
    public void The_floating_text_appears_where_asked_rises_fades_and_goes()
    {
        var small = new FloatingTextFeedback { Text = "+1", Lifetime = 1, RiseSpeed = 2, Color = Color.Red, OutlineWidth = 4, OutlineColor = new Color(0, 0, 0, 0.8f) };
        var (t, player) = Player(small);
        using var _ = t;
        player.PlayFeedbacks(new Vector3(1, 2, 3), 1);
        var text = small.LastSpawned!;
        var label = text.Object.GetComponent<WorldLabel>()!;
        Assert.Equal("+1", label.text);
        Assert.Equal(Color.Red, label.color);
        Assert.Equal(new Vector3(1, 2, 3), text.Transform.Position);
        Assert.Equal(1f, small.FeedbackDuration);
        // Half a second at a rise speed of 2 lifts the text by 1, from height 2 to 3. It is still
        // fully opaque at half its life.
        t.Frames(5);
        Assert.Equal(3, text.Transform.Position.Y, 3);
        Assert.Equal(1f, text.Opacity, 3);
        // At 0.8 s of a 1 s life the fade is under way; a straight fade over the second half would
        // give 0.4, the middle of the accepted range.
        t.Frames(3);
        Assert.InRange(label.color.A, 0.3f, 0.5f);
        Assert.Equal(4, label.outlineWidth);
        Assert.Equal(label.color.A * 0.8f, label.outlineColor.A, 3); // the rim fades with the letters
        // The tenth frame completes the lifetime. The object is switched off rather than
        // destroyed, which lets the next play reuse it.
        t.Frames(2);
        Assert.False(text.Object.ActiveSelf);

        // a later play shows the same text again, from the start of its life
        player.PlayFeedbacks(new Vector3(5, 0, 0), 1);
        Assert.Same(text, small.LastSpawned);
        Assert.True(text.Object.ActiveInHierarchy);
        Assert.Equal(new Vector3(5, 0, 0), text.Transform.Position);
        Assert.Equal(0, text.Age);
        Assert.Equal(0.8f, label.outlineColor.A, 3);
        // one still showing is left alone
        player.PlayFeedbacks(new Vector3(6, 0, 0), 1);
        Assert.NotSame(text, small.LastSpawned);
        Assert.Equal(new Vector3(5, 0, 0), text.Transform.Position);
        // 1.1 s outlasts the 1 s lifetime, so both texts have expired before the position mode and
        // wording change.
        t.Frames(11);

        // the big text: at a target transform, ignoring the play position
        var marker = t.Spawn("BigTextPos");
        marker.Transform.Position = new Vector3(0, 9, 0);
        small.PositionMode = FloatingTextPosition.TargetTransform;
        small.TargetTransform = marker.Transform;
        small.Text = "AWESOME";
        player.PlayFeedbacks();
        Assert.Equal(new Vector3(0, 9, 0), small.LastSpawned!.Transform.Position);
        Assert.Equal("AWESOME", small.LastSpawned.label!.text);
    }

    [Fact]
    public void A_floating_text_template_keeps_its_look_and_takes_the_text()
    {
        var feedback = new FloatingTextFeedback { Text = "hi", Color = Color.Red };
        var (t, player) = Player(feedback);
        using var _ = t;
        var template = t.World.CreateDetached("Label");
        template.AddComponent(new WorldLabel { fontSize = 90 });
        // This blue competes with the red set on the feedback, and the template's colour must win,
        // while the text still comes from the feedback.
        template.AddComponent(new FloatingText { color = Color.Blue });
        feedback.Template = template;
        player.PlayFeedbacks(new Vector3(4, 0, 0), 1);
        var shown = feedback.LastSpawned!;
        Assert.NotSame(template, shown.Object);
        Assert.Equal(Color.Blue, shown.label!.color);
        Assert.Equal(90, shown.label.fontSize);
        Assert.Same(shown.Object.GetComponent<WorldLabel>(), shown.label); // the copy's own label
        Assert.Equal("hi", shown.label.text);
        Assert.Equal(4, shown.Transform.Position.X);
    }

    [Theory]
    [InlineData(ActivationChange.Activate, false, true)]
    [InlineData(ActivationChange.Deactivate, true, false)]
    [InlineData(ActivationChange.Toggle, true, false)]
    [InlineData(ActivationChange.Toggle, false, true)]
    [InlineData(ActivationChange.NoChange, false, false)]
    public void Object_activation_switches_its_targets(ActivationChange change, bool before, bool after)
    {
        // Stop toggles whatever play left behind, so the final check is the opposite of the after
        // value in each row. For NoChange, false stays false on play and becomes true on stop.
        var feedback = new SetActiveFeedback { StateOnPlay = change, StateOnStop = ActivationChange.Toggle };
        var (t, player) = Player(feedback);
        using var _ = t;
        var a = t.Spawn("A");
        var b = t.Spawn("B");
        a.SetActive(before);
        b.SetActive(before);
        feedback.Targets.AddRange(new[] { a, b });
        player.PlayFeedbacks();
        Assert.Equal(after, a.ActiveSelf);
        Assert.Equal(after, b.ActiveSelf);
        player.StopFeedbacks();
        Assert.Equal(!after, a.ActiveSelf);
    }

    [Fact]
    public void The_haptic_feedback_plays_its_pattern()
    {
        var (t, player) = Player(new HapticFeedback { Pattern = HapticPattern.Success });
        using var _ = t;
        player.PlayFeedbacks();
        // One play must give one vibration on the device; the pattern itself is read back from the
        // service.
        Assert.Equal(1, t.World.Device.VibrationCount);
        Assert.Equal(HapticPattern.Success, t.World.Service<HapticService>().LastPattern);
    }
}
