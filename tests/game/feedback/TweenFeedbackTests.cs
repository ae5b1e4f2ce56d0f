/*
 * Checks feedbacks that pass a command on: to a tween or a path, to the haptic service, or to a
 * particle system's material. The tween modes are tested by comparison: After runs a scenario and
 * describes the resulting tween as text, once with the command called directly and once through a
 * feedback in the matching mode, and the two texts must be equal. The other tests look at the
 * object's position, the service's counters or the log.
 */
using System.Numerics;
using Slingline.Game.Feedbacks;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Haptics;
using Slingline.Platform.Particles;
using Slingline.Platform.Tweening;
using Slingline.Testing;
using Modes = Slingline.Game.Feedbacks.DOTweenAnimationMMFeedback.Modes;

namespace Slingline.Game.Tests.Feedbacks;

public class TweenFeedbackTests
{
    /// <summary>
    /// What a tween looks like after one command, from two starts that tell the nine commands apart:
    /// halfway and playing forwards, and halfway paused while playing backwards.
    /// </summary>
    static string After(Action<TweenComponent> command, bool path)
    {
        var parts = new List<string>();
        // One start is not enough. From a tween playing forwards, DOPlay and DOPlayForward look
        // alike, as do DOPause and DOTogglePause. From one paused while going backwards, DOPlay
        // keeps going back where DOPlayForward turns round, and the toggle resumes where the pause
        // holds.
        foreach (var backwardsPaused in new[] { false, true })
        {
            using var t = new TestWorld(null, null, 1, typeof(DOTweenAnimationMMFeedback).Assembly);
            // The tween must outlive its end, or DOComplete would leave nothing behind and read
            // the same as DOKill.
            TweenComponent tween = path
                ? new TweenPath { duration = 1, autoKill = false, waypoints = { new Vector3(10, 0, 0) } }
                : new TweenAnimation { duration = 1, autoKill = false, animationType = TweenAnimationType.Move, endValue = new Vector3(10, 0, 0), easeType = Ease.Linear };
            var o = t.Spawn("Mover", tween);
            t.FrameTime = 0.1f;
            t.Frames(6);
            // DOPlayBackwards also starts the tween, so the pause has to come second.
            if (backwardsPaused) { tween.DOPlayBackwards(); tween.DOPause(); }
            command(tween);
            t.Frames();
            var tw = tween.Tween;
            parts.Add(tw == null ? "killed" : $"{(tw.IsPlaying ? "playing" : "paused")} {(tw.IsBackwards ? "back" : "fwd")} {o.Transform.Position.X:0.0}");
        }
        return string.Join(" / ", parts);
    }

    /// <summary>
    /// The position in this array is the number cast to each feedback's Modes, so the order must
    /// match both enumerations.
    /// </summary>
    static readonly Action<TweenComponent>[] Direct =
    {
        c => c.DOPlay(), c => c.DOPlayBackwards(), c => c.DOPlayForward(), c => c.DOPause(), c => c.DOTogglePause(),
        c => c.DORewind(), c => c.DORestart(), c => c.DOComplete(), c => c.DOKill(),
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_mode_sends_its_own_command_and_no_other(bool path)
    {
        var expected = Direct.Select(c => After(c, path)).ToArray();
        // If two commands gave the same text, a mode sending the wrong one of them could pass
        // unnoticed.
        Assert.Equal(9, expected.Distinct().Count());
        for (int mode = 0; mode < 9; mode++)
        {
            var m = mode;
            var got = After(tween =>
            {
                Slingline.Platform.Feedbacks.Feedback fb = path
                    ? new DOTweenPathMMFeedback { TargetDOTweenPath = (TweenPath)tween, Mode = (DOTweenPathMMFeedback.Modes)m }
                    : new DOTweenAnimationMMFeedback { TargetDOTweenAnimation = (TweenAnimation)tween, Mode = (Modes)m };
                var player = new FeedbackPlayer();
                // The feedback is added and played within the command step, so After steps the
                // same single frame as it does for the direct call.
                tween.Object.AddComponent(player);
                tween.Object.AddComponent(fb);
                player.PlayFeedbacks();
            }, path);
            Assert.True(expected[mode] == got, $"mode {(Modes)mode}: expected {expected[mode]}, got {got}");
        }
    }

    [Fact]
    public void The_restart_feedback_restarts_only_while_active_and_a_missing_tween_fails_the_play()
    {
        using var t = new TestWorld(null, null, 1, typeof(TovFeedbackDoTweenAnim).Assembly);
        var tween = new TweenAnimation { duration = 1, autoKill = false, endValue = new Vector3(10, 0, 0), easeType = Ease.Linear };
        var fb = new TovFeedbackDoTweenAnim { TweenObj = tween };
        var player = new FeedbackPlayer();
        var o = t.Spawn("Mover", tween, player, fb);
        // Enough frames for the one-second tween to reach 10. Without auto-kill it is still there
        // to be restarted.
        t.Frames(90);
        Assert.Equal(10, o.Transform.Position.X, 3);
        player.PlayFeedbacks();
        t.Frames();
        // One frame after the restart the object is back near its start, between 0 and 1.
        Assert.InRange(o.Transform.Position.X, 0, 1);

        t.Frames(90);
        fb.Active = false;
        player.PlayFeedbacks();
        t.Frames();
        // The tween had finished again, so staying at 10 shows that the inactive feedback did not
        // restart it.
        Assert.Equal(10, o.Transform.Position.X, 3);

        fb.Active = true;
        fb.TweenObj = null;
        player.PlayFeedbacks();
        Assert.Contains(t.Errors, e => e.Contains("TweenObj"));
    }

    [Theory]
    [InlineData("NV_Success", HapticPattern.Success)]
    [InlineData("NV_Failure", HapticPattern.Failure)]
    [InlineData("NV_SoftImpact", HapticPattern.SoftImpact)]
    [InlineData("NV_MediumImpact", HapticPattern.MediumImpact)]
    [InlineData("NV_HeavyImpact", HapticPattern.HeavyImpact)]
    [InlineData("NV_RigidImpact", HapticPattern.RigidImpact)]
    [InlineData("NV_LightImpact", HapticPattern.LightImpact)]
    [InlineData("NV_Selection", HapticPattern.Selection)]
    public void Each_haptic_operation_plays_its_one_pattern_on_any_controller(string operation, HapticPattern pattern)
    {
        using var t = new TestWorld();
        t.Frames();
        var haptics = t.World.Service<HapticService>();
        // Starts at 0 so that the -1 expected below can only have come from the event.
        int controller = 0;
        haptics.Played += (_, c) => controller = c;
        // The operation is a static method found by name, so renaming one breaks its case here at
        // run time, not at compile time.
        typeof(NiceVibrationsManager).GetMethod(operation)!.Invoke(null, null);
        Assert.Equal(pattern, haptics.LastPattern);
        foreach (var p in Enum.GetValues<HapticPattern>()) Assert.Equal(p == pattern ? 1 : 0, haptics.Count(p));
        Assert.Equal(-1, controller);
        Assert.Equal("Haptic " + pattern, Assert.Single(t.LinesOf(LogType.Debug), l => l.StartsWith("Haptic")));
    }

    [Fact]
    public void A_random_particle_material_comes_from_the_list_and_nothing_happens_without_list_or_renderer()
    {
        using var t = new TestWorld(null, null, 3, typeof(Tov_RandomParticleRenderMaterial).Assembly);
        var only = new Material { Name = "Only" };
        var ps = new ParticleSystem { playOnAwake = false };
        t.Spawn("One", ps, new Tov_RandomParticleRenderMaterial { PFXMaterials = { only } });
        var several = new List<Material> { new() { Name = "A" }, new() { Name = "B" }, new() { Name = "C" } };
        var picks = new HashSet<Material>();
        // Each spawned object makes its own pick. With 30 even draws from three materials, missing
        // one is very unlikely, so all three are expected in the set.
        for (int i = 0; i < 30; i++)
        {
            var sys = new ParticleSystem { playOnAwake = false };
            t.Spawn("Many " + i, sys, new Tov_RandomParticleRenderMaterial { PFXMaterials = several });
            t.Frames();
            picks.Add(sys.material!);
        }
        Assert.Same(only, ps.material);
        Assert.Equal(3, picks.Count);

        // Three ways to have nothing to do: no particle system, an empty list, and a null list.
        // The empty list leaves the material null without complaint; only the null list logs an
        // error that names PFXMaterials.
        var bare = new Tov_RandomParticleRenderMaterial { PFXMaterials = { only } };
        var empty = new ParticleSystem { playOnAwake = false };
        t.Spawn("Bare", bare);
        t.Spawn("Empty", empty, new Tov_RandomParticleRenderMaterial());
        var missing = new Tov_RandomParticleRenderMaterial { PFXMaterials = null! };
        t.Spawn("Missing", new ParticleSystem { playOnAwake = false }, missing);
        t.Frames();
        Assert.Null(empty.material);
        Assert.Single(t.Errors, e => e.Contains("PFXMaterials"));
    }
}
