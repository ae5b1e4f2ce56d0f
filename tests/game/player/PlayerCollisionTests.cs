/*
 * Checks how the player's collisions become calls on the brain, first by routing alone and then
 * through simulated physics. The routing tests call the handlers of PlayerCollision directly with
 * volumes parked far below the player, so the tag and the owning chunk decide the result, not
 * movement. The physics tests turn gravity on, place real volumes in the player's way and let the
 * world raise the events. Both read the same log lines, recorded animation states and announced
 * ends, and both must clear the log after setup, because the lines are compared as a whole and in
 * order.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Tests.Player;

public class PlayerCollisionRoutingTests
{
    /// <summary>
    /// The lines of a complete landing in the order they are written. A landing is complete when
    /// the land trigger belongs to the chunk in Falling_Platform.
    /// </summary>
    static readonly string[] FullLanding =
    {
        "Land trigger", "Land chunk",
        "player landed l1", "player landed l4", "player landed l5", "player landed l6", "player landed l7",
        "trig enter lx",
    };
    /// <summary>
    /// The l5 line is written by the entry actions of Landed, which a dead player does not reach;
    /// the rest of the landing still runs. Keep this field below FullLanding, because static
    /// initialisers run in textual order and it would otherwise read null.
    /// </summary>
    static readonly string[] DeadLanding = FullLanding.Where(l => l != "player landed l5").ToArray();
    static readonly string[] FallLines = { "fall trigger", "fall trig lx" };
    static readonly string[] None = Array.Empty<string>();

    /// <summary>
    /// Arrange sets Landed_Platform to "landed" and Falling_Platform to "falling" before each row.
    /// A fall trigger counts unless its chunk is the one stood on or it has none; a land trigger
    /// counts for the falling chunk, and otherwise writes its first line and stops. Death and End
    /// Trigger need no chunk. For example, a land trigger under "other" leaves the player Idle with
    /// the single line "Land trigger".
    /// </summary>
    public static TheoryData<string, string, bool, string[], PlayerStates, string> Enters => new()
    {
        // trigger tag, its chunk, dead before, lines written, state after, Falling_Platform after
        { "FallTrigger", "other", false, FallLines, PlayerStates.Falling, "other" },
        { "FallTrigger", "other", true, FallLines, PlayerStates.Dead, "other" }, // recorded even though the request is dropped
        { "FallTrigger", "landed", false, None, PlayerStates.Idle, "falling" },
        { "FallTrigger", "none", false, None, PlayerStates.Idle, "falling" },
        { "LandTrigger", "falling", false, FullLanding, PlayerStates.Landed, "falling" },
        { "LandTrigger", "falling", true, DeadLanding, PlayerStates.Dead, "falling" },
        { "LandTrigger", "other", false, new[] { "Land trigger" }, PlayerStates.Idle, "falling" },
        { "LandTrigger", "landed", false, new[] { "Land trigger" }, PlayerStates.Idle, "falling" },
        { "LandTrigger", "none", false, new[] { "Land trigger" }, PlayerStates.Idle, "falling" },
        { "Death", "none", false, None, PlayerStates.Dead, "falling" },
        { "End Trigger", "none", false, None, PlayerStates.celebrate, "falling" },
        { "End Trigger", "none", true, None, PlayerStates.Dead, "falling" },
        { "InvisWall", "landed", false, None, PlayerStates.Idle, "falling" }, // entering the wall is not leaving it
        { "Floor", "none", false, None, PlayerStates.Idle, "falling" },       // floors count as contacts only
    };

    [Theory, MemberData(nameof(Enters))]
    public void Entering_a_trigger_routes_by_its_tag(string tag, string owner, bool dead, string[] lines, PlayerStates state, string fallingAfter)
    {
        using var f = new PlayerCollisionFixture();
        var trigger = f.Trigger(tag, owner);
        // Arrange comes last in the setup because it also clears the log and the announced ends,
        // including the "died" caused by killing the player here.
        f.Arrange(dead);

        f.Routing.OnTriggerEnter(trigger);

        Assert.Equal(lines, f.P.Lines);
        Assert.Equal(state, f.Brain.myState);
        Assert.Same(fallingAfter == "other" ? f.Other : f.Falling, f.Brain.Falling_Platform);
        Assert.Same(lines.Contains("Land chunk") ? f.Falling : f.Landed, f.Brain.Landed_Platform); // a dead player still lands
        // only an end that happens here is announced: a death, or the celebration of a live player
        var announced = tag == "Death" ? new[] { "died" } : state == PlayerStates.celebrate ? new[] { "celebrated" } : Array.Empty<string>();
        // For End Trigger with a dead player the state is Dead but the tag is not Death, so
        // nothing is expected: the earlier death was cleared by Arrange and the celebration is
        // dropped.
        Assert.Equal(announced, f.P.Ends.Heard);
    }

    /// <summary>
    /// Leaving counts when two things hold: the tag is InvisWall, and the chunk above the volume is
    /// the current Landed_Platform. The last two rows show that tags which matter on entry do
    /// nothing on exit.
    /// </summary>
    [Theory]
    [InlineData("InvisWall", "landed", true)]
    [InlineData("InvisWall", "other", false)]
    [InlineData("InvisWall", "none", false)]
    [InlineData("FallTrigger", "other", false)]
    [InlineData("Death", "none", false)]
    public void Only_leaving_the_wall_of_the_chunk_stood_on_is_a_fall_off(string tag, string owner, bool fallsOff)
    {
        using var f = new PlayerCollisionFixture();
        var trigger = f.Trigger(tag, owner);
        f.Arrange(dead: false);

        f.Routing.OnTriggerExit(trigger);

        Assert.Equal(fallsOff, f.Brain.hasFallOff);
        Assert.Equal(fallsOff ? PlayerStates.Falling : PlayerStates.Idle, f.Brain.myState);
        Assert.Equal(fallsOff ? new[] { "off platform" } : None, f.P.Lines);
    }

    [Theory]
    [InlineData("Floor", true)]
    [InlineData("Death", false)] // a solid hazard does not kill; only its trigger does
    [InlineData("Untagged", false)]
    public void A_contact_with_the_floor_hands_the_player_to_physics(string tag, bool floor)
    {
        using var f = new PlayerCollisionFixture();
        var solid = f.P.T.Spawn("Solid", new BoxCollider());
        solid.Tag = tag;
        solid.Transform.Position = new Vector3(0, -50, 0);
        f.Brain.ChangePlayerState(PlayerStates.PullingBack); // kinematic while pulled back
        f.P.T.ClearLog();

        // The contact is built by hand from the two colliders, since the solid lies far below and
        // would not touch the player by itself.
        f.Routing.OnContactEnter(new Contact(f.Routing.GetComponent<SphereCollider>()!, solid.GetComponent<BoxCollider>()!, default, Vector3.UnitY, default));

        Assert.Equal(floor, f.P.Movement.InterruptSwing);
        Assert.Equal(!floor, f.P.Body.isKinematic);
        // A floor contact frees the body and interrupts the swing without requesting a state, so
        // the player stays in PullingBack although the body is no longer kinematic.
        Assert.Equal(PlayerStates.PullingBack, f.Brain.myState);
        Assert.Equal(floor ? new[] { "player landed lx" } : None, f.P.Lines);
    }

    [Fact]
    public void A_trampoline_plays_its_bounce_and_jumps_the_player_to_its_landing_spot()
    {
        using var f = new PlayerCollisionFixture();
        var trigger = f.Trigger("Trampoline", "none");
        var effect = f.P.T.Spawn("Bounce effect");
        effect.SetActive(false);
        var fb = new FeedbackPlayer { feedbacks = { } };
        var bounceObject = f.P.T.Spawn("Bounce", fb);
        bounceObject.AddComponent(new SetActiveFeedback { Targets = { effect } });
        // The spot becomes a child of the trigger at (0, 2, 30) while the trigger is at x = 0.
        // Moving the trigger to x = 5 carries it to (5, 2, 30), the position expected after the
        // jump.
        var spot = f.World.CreateObject("Landing spot", trigger.Transform);
        spot.Transform.Position = new Vector3(0, 2, 30);
        trigger.Object.AddComponent(new Trampoline { BounceFB = fb, LandedPos = spot.Transform });
        trigger.Transform.Position = new Vector3(5, -50, 0); // the spot moves with it: where it is at the bounce counts
        f.P.T.Frames();

        f.Routing.OnTriggerEnter(trigger);

        Assert.True(effect.ActiveSelf);
        Assert.True(f.Brain.isJumpingTrampoline);
        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
        // Just longer than the jump. Gravity is off in this fixture by default, so the body does
        // not drop after the jump and the position can be checked to a thousandth.
        f.P.T.Seconds(3.02f);
        Assert.False(f.Brain.isJumpingTrampoline);
        Assert.True(Vector3.Distance(new Vector3(5, 2, 30), f.P.Player.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The trampoline must sit on the trigger's own object. With onParent true there is one on the
    /// chunk above, and the routing must report an error instead of using it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trampoline_trigger_without_its_own_trampoline_stops_with_an_error(bool onParent)
    {
        using var f = new PlayerCollisionFixture();
        var trigger = f.Trigger("Trampoline", onParent ? "other" : "none");
        if (onParent) f.Other.Object.AddComponent(new Trampoline { LandedPos = f.Other.Transform });
        // Called straight from the test, the failure would be thrown into the test itself; raised
        // from Start, it is collected in T.Errors, where the message can be checked for the
        // volume's name.
        var script = f.P.T.Spawn("Script", new ActionOnStart(() => f.Routing.OnTriggerEnter(trigger)));

        f.P.T.Frames();

        Assert.Contains(f.P.T.Errors, e => e.Contains("Trampoline") && e.Contains("Trampoline volume"));
        Assert.False(f.Brain.isJumpingTrampoline);
        Assert.Equal(PlayerStates.Idle, f.Brain.myState);
    }

    /// <summary>Runs an action as a handler of the loop, so a failure is reported as the engine reports it.</summary>
    sealed class ActionOnStart : Component, IStart
    {
        readonly Action _action;
        public ActionOnStart(Action action) => _action = action;
        public void Start() => _action();
    }
}

/// <summary>
/// With the player's sphere of radius 0.5, events here come from overlap, so the volume heights and
/// sizes decide which are raised and in what order.
/// </summary>
public class PlayerCollisionPhysicsTests
{
    /// <summary>A chunk whose fall trigger lies above its land trigger, over a solid top, with a wall volume around where the player stands.</summary>
    static RecordingChunk Chunk(PlayerCollisionFixture f, float z)
    {
        // From top to bottom, the fall trigger spans y 2.5 to 3.5, the wall volume 0.5 to 2.5, the
        // land trigger 0.9 to 1.5 and the solid top -0.5 to 0.5. A falling sphere therefore meets
        // the fall trigger first, and at rest, with its centre at y = 1, it is inside the wall
        // volume.
        var chunk = f.P.Chunk("Chunk at " + z);
        chunk.Transform.Position = new Vector3(0, 0, z);
        // Trigger knows the fixture's own three chunks by name, so each volume is created loose
        // and then hung under this one. Without that parent the routing would find no chunk and
        // ignore the volume.
        f.Trigger("FallTrigger", "none", new Vector3(0, 3, z), new Vector3(4, 1, 4)).Transform.SetParent(chunk.Transform, true);
        f.Trigger("LandTrigger", "none", new Vector3(0, 1.2f, z), new Vector3(4, 0.6f, 4)).Transform.SetParent(chunk.Transform, true);
        f.Trigger("InvisWall", "none", new Vector3(0, 1.5f, z), new Vector3(4, 2, 4)).Transform.SetParent(chunk.Transform, true);
        // The top is not tagged Floor, so touching it adds no "player landed lx" line to the
        // expected log.
        var top = f.World.CreateObject("Top", chunk.Transform);
        top.Transform.Position = new Vector3(0, 0, z);
        top.AddComponent(new BoxCollider { size = new Vector3(4, 1, 4) });
        return chunk;
    }

    [Fact]
    public void Falling_onto_a_chunk_passes_its_fall_trigger_then_lands_on_its_land_trigger()
    {
        using var f = new PlayerCollisionFixture(gravity: true);
        var chunk = Chunk(f, 0);
        f.P.Player.Transform.Position = new Vector3(0, 7, 0);
        f.P.T.ClearLog();

        Assert.True(f.P.T.FramesUntil(() => f.Brain.myState == PlayerStates.Landed, 300));
        // Runs on after the landing so that a repeated landing or an extra line while settling
        // would break the exact comparisons below.
        f.P.T.Seconds(0.5f);

        Assert.Equal(new[] { "fall trigger", "fall trig lx" }.Concat(
            new[] { "Land trigger", "Land chunk", "player landed l1", "player landed l4", "player landed l5", "player landed l6", "player landed l7", "trig enter lx" }),
            f.P.Lines);
        Assert.Equal(new[] { PlayerStates.Falling, PlayerStates.Landed }, f.P.Anim.Seen);
        Assert.Same(chunk, f.Brain.Landed_Platform);
        Assert.Single(chunk.Landings);
        Assert.Empty(f.P.T.Errors);
    }

    [Fact]
    public void Walking_off_the_chunk_leaves_its_wall_volume_and_falls_off()
    {
        using var f = new PlayerCollisionFixture(gravity: true);
        Chunk(f, 0);
        f.P.Player.Transform.Position = new Vector3(0, 7, 0);
        Assert.True(f.P.T.FramesUntil(() => f.Brain.myState == PlayerStates.Landed, 300));
        f.P.T.ClearLog();

        // The wall volume ends at z = 2 and the sphere now spans z 2.5 to 3.5, so it is fully
        // outside and the exit event is raised.
        f.P.Player.Transform.Position = new Vector3(0, 1, 3); // past the edge, beside the top
        f.P.T.Frames(3);

        Assert.True(f.Brain.hasFallOff);
        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
        Assert.Equal(new[] { "off platform" }, f.P.Lines);
    }

    [Fact]
    public void A_hazard_volume_kills_and_the_end_volume_after_it_changes_nothing()
    {
        using var f = new PlayerCollisionFixture(gravity: true);
        f.Trigger("Death", "none", new Vector3(0, 2, 0), new Vector3(4, 1, 4));
        var end = f.Trigger("End Trigger", "none", new Vector3(0, -1, 0), new Vector3(4, 1, 4));
        // The counter proves that the dead player really fell through the end volume; without it,
        // the checks would also pass if the volume had been missed.
        var passed = new EnterCounter();
        end.Object.AddComponent(passed);
        f.P.Player.Transform.Position = new Vector3(0, 5, 0);

        // At y = -3 the sphere's upper edge is at -2.5, below the end volume's underside at -1.5,
        // so both volumes have been passed.
        Assert.True(f.P.T.FramesUntil(() => f.P.Player.Transform.Position.Y < -3, 300));
        Assert.Equal(1, passed.Count);

        Assert.Equal(PlayerStates.Dead, f.Brain.myState);
        Assert.Equal(new[] { PlayerStates.Dead }, f.P.Anim.Seen);
        Assert.Equal(new[] { "died" }, f.P.Ends.Heard);
    }
}

/// <summary>
/// Sits on the volume and counts entries from that side, independently of the player's own routing.
/// </summary>
sealed class EnterCounter : Component, ITriggerEnter
{
    public int Count;
    public void OnTriggerEnter(Collider other) => Count++;
}
