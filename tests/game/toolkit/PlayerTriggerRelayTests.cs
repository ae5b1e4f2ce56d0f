/*
 * Checks that a trigger relay runs its wired calls when the player enters, first in a small scene
 * written here and then in the shipped levels. In the small scene the gate calls the log and then
 * starts a feedback sequence, which calls the log in turn, so the order of the CallLog entries
 * shows the path taken. The shipped-level test calls the relay's handler directly and looks at the
 * wall it should break.
 */
using System.Numerics;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Game.Tests.Level;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

/// <summary>Records the calls a scene wires to it.</summary>
public sealed class CallLog : Component
{
    public readonly List<string> Calls = new();
    [SceneCallable] public void Entered(Collider other) => Calls.Add("entered " + other.Name);
    /// <summary>
    /// Keeps the Z alone; 5 is the depth shared by the gate, its FX child and the entering player.
    /// </summary>
    [SceneCallable] public void PlayedAt(Vector3 at) => Calls.Add($"played at {at.Z}");
    [SceneCallable] public void Note(string text) => Calls.Add(text);
}

public class PlayerTriggerRelayTests
{
    /// <summary>
    /// PlayerTriggerRelay's two calls run in the order listed: Entered logs first, then
    /// PlayFeedbacks on Gate/FX leads to PlayedAt and Note. The expected strings depend on that
    /// order.
    /// </summary>
    const string Scene = """
        {"objects": [
          {"name": "Log", "components": [{"type": "CallLog"}]},
          {"name": "Gate", "position": [0, 0, 5], "components": [
            {"type": "BoxCollider", "isTrigger": true, "size": [4, 4, 4]},
            {"type": "PlayerTriggerRelay", "onPlayerEnter": [
              {"target": {"ref": "Log"}, "method": "Entered", "eventArgument": true},
              {"target": {"ref": "Gate/FX", "component": "FeedbackPlayer"}, "method": "PlayFeedbacks"}]}],
           "children": [{"name": "FX", "components": [
             {"type": "FeedbackPlayer"},
             {"type": "CallMethodFeedback", "Calls": [
               {"target": {"ref": "Log"}, "method": "PlayedAt", "eventArgument": true},
               {"target": {"ref": "Log"}, "method": "Note", "argument": "boom"}]}]}]}
        ]}
        """;

    /// <summary>
    /// Both rows make two passes through the gate. With once set the second pass adds nothing;
    /// without it the three entries repeat.
    /// </summary>
    [Theory]
    [InlineData(true, "entered Player,played at 5,boom")]
    [InlineData(false, "entered Player,played at 5,boom,entered Player,played at 5,boom")]
    public void The_players_entry_runs_the_wired_calls_and_a_feedback_sequence_calls_its_own(bool once, string expected)
    {
        // Both assemblies are passed so that the type names in the scene text, PlayerTriggerRelay
        // and CallLog, can be resolved.
        using var t = new TestWorld(null, null, 1, typeof(PlayerTriggerRelay).Assembly, typeof(CallLog).Assembly);
        foreach (var o in SceneFile.ReadText(t.World, Scene, "gate.json")) t.World.AddToScene(o);
        var log = t.World.Find("Log")!.GetComponent<CallLog>()!;
        t.World.Find("Gate")!.GetComponent<PlayerTriggerRelay>()!.once = once;
        // The crate has the same body and collider as the player and moves with it, but lacks the
        // tag. A "entered Crate" in the log would mean the tag is not respected.
        var crate = t.Spawn("Crate", new Rigidbody { isKinematic = true }, new SphereCollider { radius = 0.5f });
        var player = t.Spawn("Player", new Rigidbody { isKinematic = true }, new SphereCollider { radius = 0.5f });
        player.Tag = "Player";

        for (int pass = 0; pass < 2; pass++)
        {
            crate.Transform.Position = player.Transform.Position = new Vector3(0, 0, 5);
            t.Frames(3);
            // The gate spans z from 3 to 7, so 20 is well outside. Leaving it makes the second
            // pass a new entry.
            crate.Transform.Position = player.Transform.Position = new Vector3(0, 0, 20);
            t.Frames(3);
        }

        Assert.Equal(expected, string.Join(",", log.Calls));
        Assert.Empty(t.Errors);
    }

    [Theory]
    [MemberData(nameof(ShippedLevel.Levels), MemberType = typeof(ShippedLevel))]
    public void The_shipped_wall_trigger_breaks_the_wall_when_the_player_enters(int level)
    {
        using var t = TestWorld.OnRepoContent(typeof(PlayerTriggerRelay).Assembly);
        foreach (var o in SceneFile.Read(t.World, Path.Combine(TestWorld.RepoContent, "scenes", $"level{level}.json"))) t.World.AddToScene(o);
        var relay = t.World.Find("Wall Trigger")!.GetComponent<PlayerTriggerRelay>()!;
        var wall = t.World.Find("Wall")!.GetComponent<Slingline.Game.Level.RFObstacleExplosion>()!;
        var player = t.World.FindWithTag("Player")!.GetComponentInChildren<Collider>()!;
        // One frame before the entry, so the wall is seen intact after it has run and the later
        // change comes from the trigger.
        t.Frames(1);
        Assert.True(wall.AliveMesh!.ActiveSelf);

        relay.OnTriggerEnter(player);
        t.Seconds(1); // the break waits for its delay

        Assert.False(wall.AliveMesh.ActiveSelf);
        Assert.True(wall.FragmentedMesh!.Object.ActiveSelf);
    }
}
