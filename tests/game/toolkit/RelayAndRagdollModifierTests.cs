/*
 * Tests two toolkit components: Tov_OtherCollisions, which passes contacts and trigger crossings
 * on to wired calls, and Tov_RagdollModifier, which changes the muscles of a ragdoll. The relay
 * tests move a body into a pad or gate and compare the whole call list of a RelayLog, so a
 * missing, extra or misplaced call fails. Load builds the relays from scene text and Ragdoll
 * builds a character in code. Both hand back a world that the caller must dispose.
 */
using System.Numerics;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.Ragdoll;
using Slingline.Platform.Ropes;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

/// <summary>Records what relays pass on.</summary>
public sealed class RelayLog : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The scene text names this method and Crossed as strings, so renaming either means changing
    /// the text too. With eventArgument set, the call receives what the event carries.
    /// </summary>
    [SceneCallable] public void Touched(Contact c) => Calls.Add("touched " + c.Other.Name);
    [SceneCallable] public void Crossed(Collider other) => Calls.Add("crossed " + other.Name);
    /// <summary>
    /// Receives a fixed text from the wiring, not the event's own value.
    /// </summary>
    [SceneCallable] public void Note(string text) => Calls.Add(text);
}

public class RelayAndRagdollModifierTests
{
    /// <summary>
    /// The pad has only an enter event, while the gate has both. Without a position of its own the
    /// pad is centred on the origin with its top at 0.5; the gate fills heights -1 to 1 around x =
    /// 10.
    /// </summary>
    const string Scene = """
        {"objects": [
          {"name": "Log", "components": [{"type": "RelayLog"}]},
          {"name": "Pad", "components": [
            {"type": "BoxCollider", "size": [4, 1, 4]},
            {"type": "Tov_OtherCollisions",
             "m_ContactEnterEvent": [{"target": {"ref": "Log"}, "method": "Touched", "eventArgument": true}]}]},
          {"name": "Gate", "position": [10, 0, 0], "components": [
            {"type": "BoxCollider", "isTrigger": true, "size": [2, 2, 2]},
            {"type": "Tov_OtherCollisions",
             "m_TriggerEnterEvent": [{"target": {"ref": "Log"}, "method": "Crossed", "eventArgument": true}],
             "m_TriggerExitEvent": [{"target": {"ref": "Log"}, "method": "Note", "argument": "left"}]}]}
        ]}
        """;

    static (TestWorld t, RelayLog log) Load()
    {
        // Both assemblies are given because the scene names component types from each: the relay
        // from the game and RelayLog from these tests.
        var t = new TestWorld(null, null, 1, typeof(Tov_OtherCollisions).Assembly, typeof(RelayLog).Assembly) { FrameTime = 0.02f };
        foreach (var o in SceneFile.ReadText(t.World, Scene, "relays.json")) t.World.AddToScene(o);
        return (t, t.World.Find("Log")!.GetComponent<RelayLog>()!);
    }

    [Fact]
    public void A_relay_raises_its_enter_event_on_contact_and_stays_silent_on_exit_when_no_exit_is_wired()
    {
        var (t, log) = Load();
        using var _ = t;
        var ball = t.Spawn("Ball", new SphereCollider { radius = 0.5f }, new Rigidbody());
        // The ball's underside starts at 0.7, which is 0.2 above the pad, so it lands well within
        // the 0.6 seconds run below.
        ball.Transform.Position = new Vector3(0, 1.2f, 0);
        t.Frames(30);
        // One entry although the ball goes on resting on the pad: the enter event is not raised
        // again while contact lasts.
        Assert.Equal(new[] { "touched Ball" }, log.Calls);
        ball.Transform.Position = new Vector3(0, 5, 0);
        // Without gravity the lifted ball does not drop back, so a second touch cannot blur the
        // check on the exit.
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        t.Frames(5);
        Assert.Equal(new[] { "touched Ball" }, log.Calls);
    }

    [Fact]
    public void Trigger_crossings_are_relayed_with_the_other_collider_both_ways()
    {
        var (t, log) = Load();
        using var _ = t;
        var probe = t.Spawn("Probe", new SphereCollider { radius = 0.3f }, new Rigidbody { isKinematic = true });
        // Starts well above the gate's top at 1, so the crossing comes from the move and not from
        // spawning inside.
        probe.Transform.Position = new Vector3(10, 5, 0);
        t.Frames(2);
        probe.GetComponent<Rigidbody>()!.MovePosition(new Vector3(10, 0, 0));
        // The requested move takes effect in the frames that follow, so they must run before the
        // probe is sent back out.
        t.Frames(2);
        probe.GetComponent<Rigidbody>()!.MovePosition(new Vector3(10, 5, 0));
        t.Frames(2);
        Assert.Equal(new[] { "crossed Probe", "left" }, log.Calls);
    }

    [Fact]
    public void A_relay_without_a_collider_stays_silent_until_one_is_added_and_then_relays()
    {
        using var t = new TestWorld { FrameTime = 0.02f };
        var pad = t.Spawn("Pad");
        var relay = (Tov_OtherCollisions)pad.AddComponent(new Tov_OtherCollisions());
        var log = (RelayLog)t.Spawn("Log").AddComponent(new RelayLog());
        relay.m_ContactEnterEvent.Add(new SceneCall(log, nameof(RelayLog.Note), "hit"));
        Assert.False(relay.HasCollider);
        pad.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        // Adding the collider does not change the answer at once; it turns true only after frames
        // have run.
        Assert.False(relay.HasCollider);
        var ball = t.Spawn("Ball", new SphereCollider { radius = 0.5f }, new Rigidbody());
        ball.Transform.Position = new Vector3(0, 1.2f, 0);
        t.Frames(30);
        Assert.True(relay.HasCollider);
        Assert.Equal(new[] { "hit" }, log.Calls);
    }

    /// <summary>
    /// Builds a test character with a controller driving its Pose child, and adds the modifier to
    /// the same object, where it finds the controller without being told.
    /// </summary>
    static (TestWorld t, Tov_RagdollModifier mod, RagdollController ragdoll, Transform pose) Ragdoll()
    {
        var t = new TestWorld { FrameTime = 0.02f };
        var character = TestCharacter.Build(t.World, null);
        var pose = character.Transform.Find("Pose")!;
        var ragdoll = (RagdollController)character.Object.AddComponent(new RagdollController { pose = pose });
        var mod = (Tov_RagdollModifier)character.Object.AddComponent(new Tov_RagdollModifier());
        return (t, mod, ragdoll, pose);
    }

    [Fact]
    public void Dropping_every_pin_to_zero_leaves_muscle_weights_and_dampers_alone()
    {
        var (t, mod, ragdoll, _) = Ragdoll();
        using var _t = t;
        mod.ChangePropMuscleDamper(0.25f);
        mod.ChangePropMuscleWeights(0.6f);
        // Pins are dropped last, so that if this call also reset weights or dampers, the values
        // set just before would be lost and the asserts would fail.
        mod.ChangePropPinWeights(0);
        Assert.Same(ragdoll, mod.pm);
        Assert.All(ragdoll.muscles, m =>
        {
            Assert.Equal(0f, m.pinWeight);
            Assert.Equal(0.6f, m.muscleWeight);
            Assert.Equal(0.25f, m.muscleDamper);
        });
    }

    [Fact]
    public void ModifySpecificMuscles_sets_one_limb_and_leaves_the_others_as_they_were()
    {
        var (t, mod, ragdoll, pose) = Ragdoll();
        using var _t = t;
        // Lowers the pins everywhere first, so that a change to the limb's pin can be told from a
        // value left alone.
        mod.ChangePropPinWeights(0.5f);
        mod.ModifySpecificMuscles(pose.Find("LegR")!, 0.3f);
        foreach (var m in ragdoll.muscles)
        {
            var leg = m.target.Object.Name == "LegR";
            Assert.Equal(leg ? 0.3f : 1f, m.muscleWeight);
            // Only 0.3 is passed, yet the limb's pin goes from 0.5 back to 1 along with the new
            // muscle weight; the other muscles keep 1 and 0.5.
            Assert.Equal(leg ? 1f : 0.5f, m.pinWeight);
        }
    }

    [Fact]
    public void Missing_ragdolls_are_errors_and_rope_companions_are_added_once()
    {
        using (var t = new TestWorld())
        {
            var mod = (Tov_RagdollModifier)t.Spawn("Nothing").AddComponent(new Tov_RagdollModifier());
            // With no ragdoll on the object both calls throw, so a wrongly placed modifier does
            // not pass unnoticed.
            Assert.Throws<InvalidOperationException>(() => mod.ModifySpecificMuscles(mod.Transform, 1));
            Assert.Throws<InvalidOperationException>(() => mod.ChangePropPinWeights(0));
        }
        var (w, modifier, ragdoll, _) = Ragdoll();
        using var _w = w;
        modifier.AddObiColliders();
        // The second call must find the companions already there; a duplicate on a muscle's body
        // would fail Single below.
        modifier.AddObiColliders();
        foreach (var m in ragdoll.muscles)
        {
            Assert.Single(m.rigidbody.Object.GetComponents<RopeCollider>());
            Assert.Single(m.rigidbody.Object.GetComponents<RopeRigidbody>());
        }
    }
}
