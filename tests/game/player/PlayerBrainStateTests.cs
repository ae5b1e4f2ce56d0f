/*
 * Checks what a state request does to the brain: an accepted change runs the entry actions of the
 * new state and then updates the animation, while a request for the current state, or one made
 * after death, is dropped. The tests build a PlayerFixture in a chosen start state, call the brain
 * directly without running frames, and read the recorders for rope releases, animation updates,
 * log lines and announced ends. Landing and falling calls do more than request a state, so part of
 * their work survives death.
 */
using System.Numerics;
using Slingline.Game.Player;

namespace Slingline.Game.Tests.Player;

public class PlayerBrainStateTests
{
    /// <summary>
    /// No row asks for Idle: the test starts there, and a request for the current state is ignored,
    /// so such a row would fail.
    /// </summary>
    public static TheoryData<PlayerStates, bool, int> Entries => new()
    {
        // state entered, body kinematic afterwards, rope releases
        { PlayerStates.Swinging, false, 0 },
        { PlayerStates.Falling, false, 0 },
        { PlayerStates.Landed, false, 0 },
        { PlayerStates.RunningToEdge, false, 1 },
        { PlayerStates.PullingBack, true, 0 },
        { PlayerStates.Dead, false, 1 },
        { PlayerStates.WaitingAtStart, false, 0 },
        { PlayerStates.celebrate, false, 0 },
    };

    [Theory, MemberData(nameof(Entries))]
    public void Accepted_change_runs_entry_actions_then_the_animation_update(PlayerStates state, bool kinematic, int releases)
    {
        using var f = new PlayerFixture(PlayerStates.Idle);
        // Start from the opposite of the expected value, so that a leftover cannot satisfy the
        // assertion: for PullingBack false must become true, for Swinging true must become false.
        f.Body.isKinematic = !kinematic;

        f.Brain.ChangePlayerState(state);

        Assert.Equal(state, f.Brain.myState);
        Assert.Equal(kinematic, f.Body.isKinematic);
        Assert.Equal(releases, f.Rope.Detached);
        Assert.Equal(new[] { state }, f.Anim.Seen);
        Assert.Equal(state == PlayerStates.Landed, f.Lines.Contains("player landed l5"));
        Assert.Equal(state == PlayerStates.Dead, f.Brain.PlayerDead);
    }

    [Fact]
    public void Requesting_the_current_state_does_nothing_at_all()
    {
        using var f = new PlayerFixture();
        f.Brain.ChangePlayerState(PlayerStates.RunningToEdge);
        // Entering RunningToEdge clears this flag, so finding it still set shows that the second
        // request ran no entry actions.
        f.Body.isKinematic = true;

        f.Brain.ChangePlayerState(PlayerStates.RunningToEdge);

        Assert.True(f.Body.isKinematic);
        Assert.Equal(1, f.Rope.Detached);
        Assert.Single(f.Anim.Seen);
    }

    [Fact]
    public void Landed_resets_the_pull_back_fraction()
    {
        using var f = new PlayerFixture(PlayerStates.Falling);
        f.Path.Percentage = 0.7f;
        f.Brain.ChangePlayerState(PlayerStates.Landed);
        Assert.Equal(0f, f.Path.Percentage);
    }

    [Fact]
    public void Waiting_at_edge_shows_the_grapple_point_and_allows_pulling_back_for_good()
    {
        using var f = new PlayerFixture(PlayerStates.Falling);
        var chunk = f.Chunk();
        var (grapple, mesh) = f.Grapple(new Vector3(0, 1, 10));
        chunk.GrapplesToHand.Enqueue(grapple);
        f.Brain.PlayerLanded(chunk);
        // Landing sets the run flag but leaves the grapple point hidden; entering WaitingAtEdge
        // reverses both.
        Assert.True(f.Brain.MoveToGrapplePoint);
        Assert.False(mesh.Enabled);

        f.Brain.ChangePlayerState(PlayerStates.WaitingAtEdge);

        Assert.True(mesh.Enabled);
        Assert.False(f.Brain.MoveToGrapplePoint);
        Assert.True(f.Brain.AllowMovementBackward);
        f.Brain.ChangePlayerState(PlayerStates.PullingBack);
        f.Brain.ChangePlayerState(PlayerStates.Falling);
        Assert.True(f.Brain.AllowMovementBackward);
    }

    [Fact]
    public void Death_releases_the_rope_interrupts_the_swing_and_is_announced()
    {
        using var f = new PlayerFixture(PlayerStates.PullingBack);
        // The fixture assigns the start state instead of requesting it, so the kinematic body that
        // goes with PullingBack has to be set by hand.
        f.Body.isKinematic = true;

        f.Brain.ChangePlayerState(PlayerStates.Dead);

        Assert.True(f.Brain.PlayerDead);
        Assert.False(f.Body.isKinematic);
        Assert.True(f.Movement.InterruptSwing);
        Assert.Equal(1, f.Rope.Detached);
        Assert.Equal(new[] { "died" }, f.Ends.Heard);
        // the animation follows the death itself, and nothing after it
        Assert.Equal(new[] { PlayerStates.Dead }, f.Anim.Seen);
    }

    [Fact]
    public void After_death_every_request_is_dropped()
    {
        using var f = new PlayerFixture(PlayerStates.Swinging);
        f.Brain.ChangePlayerState(PlayerStates.Dead);
        var chunk = f.Chunk();
        // Entering celebrate, Falling or Landed would clear this flag, so it exposes those
        // requests. PullingBack would set it, so that one is caught by the state and animation
        // checks instead.
        f.Body.isKinematic = true;

        f.Brain.ChangePlayerState(PlayerStates.celebrate);
        f.Brain.PlayerFalling(chunk, false);
        f.Brain.PlayerLanded(chunk);
        f.Brain.PlayerJump();
        f.Brain.ChangePlayerState(PlayerStates.PullingBack);

        Assert.Equal(PlayerStates.Dead, f.Brain.myState);
        Assert.Equal(new[] { PlayerStates.Dead }, f.Anim.Seen);
        Assert.True(f.Body.isKinematic);
        Assert.Equal(new[] { "died" }, f.Ends.Heard);
        // This line comes from the entry actions of Landed, so its absence shows that the state
        // request inside PlayerLanded was dropped.
        Assert.DoesNotContain("player landed l5", f.Lines);
        // the landing itself still goes through: next grapple point, run flag, chunk recorded
        Assert.Equal(1, chunk.Spawned);
        Assert.True(f.Brain.MoveToGrapplePoint);
        Assert.Same(chunk, f.Brain.Landed_Platform);
        Assert.Same(chunk, f.Brain.Falling_Platform);
    }

    [Fact]
    public void Missing_companion_fails_with_a_message_naming_it()
    {
        using var f = new PlayerFixture();
        f.Brain.ropeBrain = null;

        var e = Assert.Throws<InvalidOperationException>(() => f.Brain.ChangePlayerState(PlayerStates.RunningToEdge));

        Assert.Contains("ropeBrain", e.Message);
        Assert.Contains("Player", e.Message);
        // The exception leaves ChangePlayerState during the entry actions, before the animation
        // update that follows them.
        Assert.Empty(f.Anim.Seen);
    }
}
