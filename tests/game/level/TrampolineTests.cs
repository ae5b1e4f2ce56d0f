/*
 * Checks that Trampoline.onBounce plays the bounce effect and returns the world position of the
 * landing marker. Two tests build the trampoline by hand, one on a moving parent and one without a
 * marker, and the third uses the Trampoline asset. The caller gets only an end point back; nothing
 * here moves a player.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

public class TrampolineTests
{
    [Fact]
    public void A_bounce_plays_the_effect_and_ends_at_the_landing_marker_wherever_the_trampoline_went()
    {
        using var t = new TestWorld();
        var rig = t.Spawn("Moving platform");
        var pad = t.World.CreateObject("Trampoline", rig.Transform);
        pad.Tag = "Trampoline";
        var marker = t.World.CreateObject("LandedPos", pad.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0, 12);
        var fb = t.World.CreateObject("BounceFB", pad.Transform);
        var player = fb.AddComponent<FeedbackPlayer>();
        var bounce = fb.AddComponent<RecordingFeedback>();
        var trampoline = (Trampoline)pad.AddComponent(new Trampoline { BounceFB = player, LandedPos = marker.Transform });
        t.Frames(1);

        // The parent moves after the first frame, so an end point remembered at start-up would be
        // wrong by now.
        rig.Transform.Position = new Vector3(5, 3, 40);
        rig.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var end = trampoline.onBounce();

        // The 90 degree yaw turns the marker's 12 units of forward into +X, giving (5 + 12, 3,
        // 40).
        Assert.True(Vector3.Distance(new Vector3(17, 3, 40), end) < 1e-4f, $"ended at {end}");
        Assert.Single(bounce.Plays);
        Assert.Equal(fb.Transform.Position, bounce.Plays[0].at); // at the effect's own place
    }

    [Fact]
    public void A_trampoline_without_its_landing_marker_names_it()
    {
        using var t = new TestWorld();
        var pad = t.Spawn("Pad");
        pad.AddComponent<FeedbackPlayer>();
        // BounceFB is set and only LandedPos is left out, so the error can be traced to the marker
        // alone.
        var trampoline = (Trampoline)pad.AddComponent(new Trampoline { BounceFB = pad.GetComponent<FeedbackPlayer>() });
        var e = Assert.Throws<InvalidOperationException>(() => trampoline.onBounce());
        Assert.Contains("LandedPos", e.Message);
    }

    [Fact]
    public void The_shipped_trampoline_is_a_tagged_trigger_whose_bounce_squashes_the_pad_and_bursts()
    {
        using var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(Trampoline).Assembly);
        var copy = t.World.Instantiate(t.World.Assets.Get<SceneObject>("Trampoline"), new Vector3(0, 2, 30), Quaternion.Identity);
        var trampoline = copy.GetComponent<Trampoline>()!;
        Assert.Equal("Trampoline", copy.Tag);
        Assert.True(copy.GetComponent<BoxCollider>()!.isTrigger);
        var pad = copy.Transform.Find("Pad")!;
        // Read before the bounce, as the reference for both the squash and the return.
        var rest = pad.LocalScale;
        t.Frames(1);

        var end = trampoline.onBounce();
        t.Frames(6);

        Assert.Equal(trampoline.LandedPos!.Position, end);
        Assert.True(end.Z > copy.Transform.Position.Z + 5, "the jump goes forward");
        // Six frames in, the squash must still be under way. One second later the scale has to
        // equal the resting value exactly, so an effect that leaves a small remainder fails.
        Assert.NotEqual(rest, pad.LocalScale);
        Assert.True(copy.Transform.Find("BounceFB/Burst")!.Object.GetComponent<ParticleSystem>()!.particleCount > 0);
        t.Seconds(1);
        Assert.Equal(rest, pad.LocalScale);
        Assert.Empty(t.Errors);
    }
}
