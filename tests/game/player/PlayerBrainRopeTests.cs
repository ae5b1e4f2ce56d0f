/*
 * Checks when a pointer press becomes a rope: a press made during the run is kept until the edge
 * is reached, and one made while waiting takes effect in that frame. The tests start from Running,
 * which leaves the brain in RunningToEdge with a grapple point handed out, then drive it with
 * pointer input, state requests and frames. Results are read from the recording rope and movement,
 * whose counts must agree.
 */
using System.Numerics;
using Slingline.Game.Player;

namespace Slingline.Game.Tests.Player;

public class PlayerBrainRopeTests
{
    /// <summary>
    /// Queue the grapple before PlayerLanded, because landing takes the chunk's next grapple point,
    /// which later becomes the rope's spawn point. The fixture is returned undisposed, so the
    /// caller must dispose it.
    /// </summary>
    static (PlayerFixture f, Slingline.Platform.SceneObject grapple) Running()
    {
        var f = new PlayerFixture(PlayerStates.Falling);
        var chunk = f.Chunk();
        var (grapple, _) = f.Grapple(new Vector3(0, 1, 10));
        chunk.GrapplesToHand.Enqueue(grapple);
        f.Brain.PlayerLanded(chunk);
        f.Brain.ChangePlayerState(PlayerStates.RunningToEdge);
        f.T.Frames();
        return (f, grapple);
    }

    [Fact]
    public void Press_while_running_creates_the_rope_once_the_edge_is_reached()
    {
        var (f, grapple) = Running();
        using var _ = f;
        f.T.PointerDown();
        f.T.Frames(3);
        f.T.PointerUp();
        f.T.Frames(3);
        Assert.Empty(f.Rope.Created);
        Assert.Equal(0, f.Movement.RopeCreatedCalls);

        f.Brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
        f.T.Frames();

        var created = Assert.Single(f.Rope.Created);
        Assert.Same(f.Brain.Landed_Platform, created.chunk);
        Assert.Same(f.Hold, created.playerPos);
        Assert.Same(grapple.Transform, created.spawnPoint);
        Assert.Equal(1, f.Movement.RopeCreatedCalls);
        f.T.Frames(3);
        Assert.Single(f.Rope.Created);
    }

    [Fact]
    public void Press_while_waiting_creates_the_rope_in_the_frame_of_the_press()
    {
        var (f, _) = Running();
        using var __ = f;
        f.Brain.ChangePlayerState(PlayerStates.WaitingAtEdge);

        f.T.PointerDown();
        f.T.Frames();
        Assert.Single(f.Rope.Created);
        f.T.Frames();
        Assert.Single(f.Rope.Created);
        Assert.Equal(1, f.Movement.RopeCreatedCalls);
    }

    [Fact]
    public void Two_presses_before_the_edge_both_ask_for_a_rope()
    {
        var (f, _) = Running();
        using var __ = f;
        // Presses are counted, not kept as a single flag: two taps during the run give two ropes
        // once the edge state gets its frame.
        f.T.Tap();
        f.T.Tap();
        f.T.Frames(2);

        f.Brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
        f.T.Frames();

        Assert.Equal(2, f.Rope.Created.Count);
        Assert.Equal(2, f.Movement.RopeCreatedCalls);
    }

    [Fact]
    public void A_held_pointer_is_not_a_new_press()
    {
        var (f, _) = Running();
        using var __ = f;
        f.Brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
        f.T.PointerDown();
        f.T.Frames(10);
        Assert.Single(f.Rope.Created);
    }

    [Fact]
    public void Press_after_death_never_creates_a_rope()
    {
        var (f, _) = Running();
        using var __ = f;
        // Both the tap and the WaitingAtEdge request reach a player who is already dead; the 60
        // frames give a delayed rope time to show up.
        f.Brain.ChangePlayerState(PlayerStates.Dead);
        f.T.Tap();
        f.Brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
        f.T.Frames(60);
        Assert.Empty(f.Rope.Created);
        Assert.Equal(0, f.Movement.RopeCreatedCalls);
    }
}
