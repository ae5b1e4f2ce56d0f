/*
 * Checks the shipped platform chunk as the spawner lays it out and physics runs it, from the
 * geometry its records give to a player's whole landing. The first test class holds one world and
 * one spawner: a test adds a record, the spawner relays, and the newest chunk is measured, hit by
 * bodies or called directly. Bodies carry a small component that logs trigger callbacks, so
 * contacts can be compared as text. The second class wires up a player with recorders for its
 * interface, rope and animation, then reads the outcome from the brain's state and the log.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Tests.Feedbacks;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

/// <summary>Records the trigger volumes a body enters and leaves, by tag.</summary>
public sealed class TriggerLog : Component, ITriggerEnter, ITriggerExit
{
    /// <summary>
    /// Callbacks append in the order they arrive, which lets a test assert a sequence and not just
    /// a set. The tag is read from the other object at that moment.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Object.Tag);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Object.Tag);
}

/// <summary>The shipped chunk and grapple templates, laid out and played with real physics.</summary>
public class ChunkTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so nothing laid by
    /// one test reaches another.
    /// </summary>
    readonly TestWorld T = new(TestWorld.RepoContent, null, 1, typeof(PlatformChunk).Assembly);
    readonly ChunksSpawner _spawner = new();

    /// <summary>
    /// The prefab is assigned before the spawner enters the scene; each test then adds its own
    /// record through Lay.
    /// </summary>
    public ChunkTemplateTests()
    {
        LevelPalette.AddTo(T);
        _spawner.PlatformChunkPrefab = T.World.Assets.Get<SceneObject>("PlatformChunk").GetComponent<PlatformChunk>();
        T.Spawn("Chunks", _spawner);
    }

    public void Dispose() => T.Dispose();

    /// <summary>
    /// Adds one record and relays, so a further call would lengthen the level by a chunk, and the
    /// last list entry is the one just asked for. Callers measure relative to the chunk's position,
    /// so the gap of 10 does not enter their numbers.
    /// </summary>
    PlatformChunk Lay(float scale, float height = 15)
    {
        _spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo { PreDistance = 10, Scale = scale, Height = height });
        _spawner.OnTuningEdit();
        return _spawner.PlatformChunks[^1];
    }

    /// <summary>
    /// Collider bounds come in world space; subtracting the chunk's position makes them relative to
    /// its origin, which is the back edge of the deck at deck height.
    /// </summary>
    static (Vector3 min, Vector3 max) Bounds(PlatformChunk c, string path)
    {
        var col = c.Transform.Find(path)!.Object.GetComponent<BoxCollider>()!;
        return (col.BoundsMinimum - c.Transform.Position, col.BoundsMaximum - c.Transform.Position);
    }

    /// <summary>
    /// Scale stretches the deck from z 0 to z = scale, and height stretches the column down from
    /// one unit below the deck's top. For scale 5 and height 15 the deck ends at z 5, the column
    /// runs from y -1 to y -16, the anchor lies between z 4 and 5, and the wall begins past 5.
    /// </summary>
    [Theory]
    [InlineData(3f, 10f)]
    [InlineData(5f, 15f)]
    [InlineData(10f, 30f)]
    public void The_deck_grows_forward_and_the_column_downward(float scale, float height)
    {
        var c = Lay(scale, height);

        var (deckMin, deckMax) = Bounds(c, "MeshHolder/Deck");
        Assert.Equal(0f, deckMin.Z, 3);
        Assert.Equal(scale, deckMax.Z, 3);
        Assert.Equal(0f, deckMax.Y, 3); // the deck's top is the chunk's height
        // not "Floor": a floor contact ends a swing, and a short pull-back starts its swing on the deck
        Assert.Equal("Untagged", c.Transform.Find("MeshHolder/Deck")!.Object.Tag);

        // Local y 1 and -1 are taken as the column's ends. Transforming them carries the scale of
        // the parents into the result, which the column's own local scale would not show.
        var column = c.Transform.Find("MeshHolder/HeightHolder/Column")!;
        var top = column.TransformPoint(new Vector3(0, 1, 0)) - c.Transform.Position;
        var bottom = column.TransformPoint(new Vector3(0, -1, 0)) - c.Transform.Position;
        Assert.Equal(-1f, top.Y, 3);
        Assert.Equal(-1f - height, bottom.Y, 3);
        Assert.InRange(top.Z, 0, scale); // under the deck

        var anchor = c.GrapplePoint!.Position - c.Transform.Position;
        Assert.InRange(anchor.Z, 0.8f * scale, scale); // near the front edge, still over the deck
        var (wallMin, _) = Bounds(c, "MeshHolder/InvisWall");
        Assert.True(wallMin.Z > scale, "the edge wall lies beyond the deck's front");
    }

    /// <summary>
    /// Contacts arrive as colliders deep inside the template, so the tag and the walk up through
    /// the parents must both work from each trigger object. Losing isTrigger would turn a volume
    /// into a solid obstacle.
    /// </summary>
    [Fact]
    public void Every_trigger_and_anchor_leads_back_to_its_chunk()
    {
        var c = Lay(5);
        foreach (var (path, tag) in new[] { ("MeshHolder/FallTrigger", "FallTrigger"), ("MeshHolder/LandTrigger", "LandTrigger"), ("MeshHolder/InvisWall", "InvisWall") })
        {
            var o = c.Transform.Find(path)!.Object;
            Assert.Equal(tag, o.Tag);
            Assert.True(o.GetComponent<BoxCollider>()!.isTrigger);
            Assert.Same(c, o.GetComponentInParent<PlatformChunk>());
        }
        Assert.True(c.MeshHolder!.Object.GetComponentInParent<PlatformChunk>() == c);
        Assert.Same(_spawner, c.cs);
    }

    /// <summary>
    /// The object is assembled detached and enters the scene complete, so position, tag and log are
    /// in place before a physics step sees it. The capsule is 2 high, which puts its centre 1 above
    /// whatever it stands on. A kinematic body ignores gravity and goes where the test moves it.
    /// </summary>
    SceneObject Body(Vector3 at, bool kinematic)
    {
        var o = T.World.CreateDetached("Body");
        o.Tag = "Player";
        o.Transform.Position = at;
        o.AddComponent(new Rigidbody { isKinematic = kinematic });
        o.AddComponent(new CapsuleCollider { radius = 0.5f, height = 2 });
        o.AddComponent(new TriggerLog());
        T.World.AddToScene(o);
        return o;
    }

    [Fact]
    public void A_body_dropped_onto_the_deck_meets_the_fall_trigger_first_and_comes_to_rest_on_it()
    {
        var c = Lay(5);
        var origin = c.Transform.Position;
        var body = Body(origin + new Vector3(0, 14, 2.5f), kinematic: false);

        T.Seconds(3);

        // Comparing the whole list also rules out repeated entries and exits, and keeps the edge
        // wall out of a straight drop.
        var events = body.GetComponent<TriggerLog>()!.Events;
        Assert.Equal(new[] { "enter FallTrigger", "enter LandTrigger" }, events);
        Assert.Equal(origin.Y + 1, body.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Forty moves ask for 8 units backward in the first row, and for 6 forward and 4 down in the
    /// second. The wall must stay silent during the pull-back and report both entry and exit for
    /// the walk-off.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.2f, false)]   // pulled back along -z from the waiting spot
    [InlineData(-0.1f, 0.15f, true)] // walking off the front edge and dropping
    public void Only_walking_off_the_front_leaves_the_edge_wall(float down, float forward, bool leaves)
    {
        var c = Lay(5);
        // the run stops within 0.3 of the grapple point; its last step may carry it a little further
        var body = Body(c.GrapplePoint!.Position + new Vector3(0, 0, 0.1f), kinematic: true);
        var rb = body.GetComponent<Rigidbody>()!;
        // An entry logged while the body still stands at its starting spot would fail the first
        // row, so the wall must not reach the waiting position either.
        T.Frames(3);

        for (int i = 0; i < 40; i++)
        {
            // Each target is taken from the current position, so the steps add up instead of
            // aiming at a fixed goal.
            rb.MovePosition(body.Transform.Position + new Vector3(0, down, forward));
            T.Seconds(0.02f);
        }

        var events = body.GetComponent<TriggerLog>()!.Events;
        Assert.Equal(leaves, events.Contains("exit InvisWall"));
        Assert.Equal(leaves, events.Contains("enter InvisWall"));
    }

    [Fact]
    public void The_grapple_point_is_hidden_and_shown_as_a_whole()
    {
        var c = Lay(5);
        var g = c.SpawnGrapplePoint()!;
        var renderers = g.GetComponentsInChildren<MeshRenderer>();
        // With a single renderer the test could not tell whether one change reaches the rest.
        Assert.True(renderers.Count > 1);

        T.Frames();
        Assert.All(renderers, r => Assert.False(r.Enabled));

        g.GetComponentInChildren<MeshRenderer>()!.Enabled = true; // what the player does at the edge
        // The other renderers follow during a frame, so one has to pass before they are read.
        T.Frames();
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.Empty(T.Errors);
    }

    [Fact]
    public void A_landing_plays_the_templates_feedback_without_errors()
    {
        var c = Lay(5);
        T.Frames();

        // Called directly, without a player or a fall, for a point 1 above the deck and 2 along
        // from its back edge. The particles are counted a frame later, in the system found beneath
        // the feedback's own object.
        c.PlayerLanded(c.Transform.Position + new Vector3(0, 1, 2));
        T.Frames();

        var dust = c.PlayerLandedFB!.Object.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(dust.particleCount > 0);
        Assert.Empty(T.Errors);
    }
}

/// <summary>The shipped chunk met by the player's own brain and collision routing.</summary>
public class ChunkLandingTests : IDisposable
{
    readonly TestWorld T = new(TestWorld.RepoContent, null, 1, typeof(PlatformChunk).Assembly);

    public void Dispose() => T.Dispose();

    /// <summary>
    /// Three forward speeds have to give the same landing, the same log and a stop on the deck, so
    /// the end of the run may not depend on how far one step carries the player.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(20f)]
    public void A_player_dropped_onto_the_first_chunk_lands_and_runs_to_its_grapple_point(float forwardSpeed)
    {
        LevelPalette.AddTo(T);
        var spawner = new ChunksSpawner { PlatformChunkPrefab = T.World.Assets.Get<SceneObject>("PlatformChunk").GetComponent<PlatformChunk>() };
        T.Spawn("Chunks", spawner);
        spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo());
        spawner.OnTuningEdit();
        var chunk = spawner.PlatformChunks[0];

        T.Spawn("UI", new RecordingLevelUI());
        var movement = new PlayerMovement { rpc = new RopePathCreator(), forwardSpeed = forwardSpeed };
        T.Spawn("Path", movement.rpc);
        // The player is built detached and added last, so its components, its model child and the
        // path and rope brain they refer to are all there when it enters the scene.
        var player = T.World.CreateDetached("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 12, 2.5f);
        player.AddComponent(new Rigidbody());
        player.AddComponent(new CapsuleCollider { radius = 0.5f, height = 2 });
        player.AddComponent(movement);
        var brain = new PlayerBrain { ropeBrain = new RecordingRopeBrain() };
        T.Spawn("Rope", brain.ropeBrain);
        player.AddComponent(brain);
        player.AddComponent(new PlayerCollision());
        var model = T.World.CreateDetached("Model");
        model.Transform.SetParent(player.Transform, false);
        model.AddComponent(new RecordingAnimation());
        T.World.AddToScene(player);

        // Three seconds have to cover the fall from y 12, the landing and the run to the edge,
        // even at the slowest speed of 5.
        T.Seconds(3);

        Assert.Equal(PlayerStates.WaitingAtEdge, brain.myState);
        Assert.Same(chunk, brain.Landed_Platform);
        // device and haptic echoes aside
        var landing = T.Lines.Where(l => l is not ("player landed lx" or "Vibrate") && !l.StartsWith("Haptic")).Take(12).ToList();
        // Order matters: the fall trigger comes before the land trigger, then seven landing steps,
        // and the edge trigger last. Twelve lines are taken, so whatever is logged after that is
        // not compared.
        Assert.Equal(new[] { "fall trigger", "fall trig lx", "Land trigger", "Land chunk", "player landed l1", "player landed l2", "player landed l3",
            "player landed l4", "player landed l5", "player landed l6", "player landed l7", "trig enter lx" }, landing);
        Assert.False(brain.hasFallOff);
        var grapple = brain.CurrentGrapplePoint!;
        Assert.True(Vector3.Distance(chunk.GrapplePoint!.Position, grapple.Transform.Position) < 1e-4f);
        // shown once the player waits at the edge, still standing on the deck
        Assert.True(grapple.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.Equal(1f, player.Transform.Position.Y, 1);
        Assert.InRange(player.Transform.Position.Z, 0.5f, chunk.m_Scale);
        Assert.Empty(T.Errors);
    }
}
