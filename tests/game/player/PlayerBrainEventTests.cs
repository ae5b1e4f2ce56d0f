/*
 * Checks what PlayerBrain does when it is told of landings, falls, jumps and floor contact. Events
 * are called directly on the brain, and the results are read from its fields, from the fixture's
 * recorders and from the log lines. The order of those lines is part of what is tested, since they
 * show which steps of a landing ran. Where setup could write lines of its own, the log is cleared
 * just before the call under test.
 */
using System.Numerics;
using Slingline.Game.Player;

namespace Slingline.Game.Tests.Player;

public class PlayerBrainEventTests
{
    /// <summary>
    /// The lines of a complete landing, in order. A shorter list in a test means that part of the
    /// landing was skipped.
    /// </summary>
    static readonly string[] FullLanding = { "player landed l1", "player landed l4", "player landed l5", "player landed l6", "player landed l7" };

    [Fact]
    public void First_landing_calls_the_chunk_between_l1_and_l4_and_prepares_the_run()
    {
        using var f = new PlayerFixture(PlayerStates.Falling);
        var chunk = f.Chunk();
        var (grapple, _) = f.Grapple(new Vector3(0, 1, 12));
        chunk.GrapplesToHand.Enqueue(grapple);
        // Set away from zero so that the reset to 0 by the landing can be seen.
        f.Path.Percentage = 0.4f;
        f.T.ClearLog();

        f.Brain.PlayerLanded(chunk);

        Assert.Equal(FullLanding, f.Lines);
        var landing = Assert.Single(chunk.Landings);
        Assert.Equal(1, landing.linesBefore); // only "player landed l1" before the chunk's own call
        Assert.Equal(new Vector3(0, 1, 4), landing.pos);
        Assert.Equal(PlayerStates.Landed, f.Brain.myState);
        Assert.Equal(0f, f.Path.Percentage);
        // The landing takes the next grapple from the chunk's queue and makes it the current one,
        // which is why it was queued before the call.
        Assert.Same(grapple, f.Brain.CurrentGrapplePoint);
        Assert.True(f.Brain.MoveToGrapplePoint);
        Assert.True(f.Movement.InterruptSwing);
        Assert.Same(chunk, f.Brain.Landed_Platform);
    }

    [Fact]
    public void Landing_again_on_the_same_chunk_writes_only_l1()
    {
        using var f = new PlayerFixture(PlayerStates.Falling);
        var first = f.Chunk("First");
        f.Brain.PlayerLanded(first);
        // The state and InterruptSwing are both moved away from what a landing leaves behind, so a
        // repeated landing that did more than write its first line would show up.
        f.Brain.ChangePlayerState(PlayerStates.RunningToEdge);
        f.Movement.InterruptSwing = false;
        f.T.ClearLog();

        f.Brain.PlayerLanded(first);

        Assert.Equal(new[] { "player landed l1" }, f.Lines);
        Assert.Single(first.Landings);
        Assert.Equal(1, first.Spawned);
        Assert.Equal(PlayerStates.RunningToEdge, f.Brain.myState);
        Assert.False(f.Movement.InterruptSwing);

        // Only the chunk landed on last is remembered as done: a different one gets the full
        // landing again, even from RunningToEdge.
        var second = f.Chunk("Second");
        f.T.ClearLog();
        f.Brain.PlayerLanded(second);
        Assert.Equal(FullLanding, f.Lines);
        Assert.Same(second, f.Brain.Landed_Platform);
    }

    [Fact]
    public void Landing_while_already_landed_skips_l5_but_finishes_the_landing()
    {
        using var f = new PlayerFixture(PlayerStates.Landed);
        var chunk = f.Chunk();
        f.T.ClearLog();
        f.Brain.PlayerLanded(chunk);
        // The player is already in Landed, so l5 drops out while the steps after it still run.
        Assert.Equal(new[] { "player landed l1", "player landed l4", "player landed l6", "player landed l7" }, f.Lines);
        Assert.True(f.Brain.MoveToGrapplePoint);
    }

    /// <summary>
    /// The distance is the same in both cases, so the block flag alone decides. With it off no
    /// limit is passed on at all, rather than one with false.
    /// </summary>
    [Theory]
    [InlineData(true, 3.75f)]
    [InlineData(false, 3.75f)]
    public void Blocking_chunk_limits_the_pull_back(bool block, float distance)
    {
        using var f = new PlayerFixture(PlayerStates.Falling);
        f.Brain.PlayerLanded(f.Chunk(blockPlayer: block, blockDistance: distance));
        if (block) Assert.Equal(new[] { (true, distance) }, f.Movement.Limits);
        else Assert.Empty(f.Movement.Limits);
    }

    [Fact]
    public void Fall_off_the_own_chunk_marks_the_mistake_even_when_dead()
    {
        using var f = new PlayerFixture(PlayerStates.RunningToEdge);
        var chunk = f.Chunk();
        // Made kinematic first, so the checks below show that the fall hands the body back to
        // physics.
        f.Body.isKinematic = true;

        f.Brain.PlayerFalling(chunk, true);

        Assert.True(f.Brain.hasFallOff);
        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
        Assert.False(f.Body.isKinematic);
        Assert.Equal("off platform", f.Lines[^1]);
        // Falling off the player's own chunk is recorded in hasFallOff only; Falling_Platform is
        // kept for falls into another chunk.
        Assert.Null(f.Brain.Falling_Platform);

        // A dead player keeps its state, but the mistake, the released body and the log line must
        // come through all the same. They therefore cannot depend on the state change being
        // accepted.
        using var dead = new PlayerFixture(PlayerStates.RunningToEdge);
        dead.Brain.ChangePlayerState(PlayerStates.Dead);
        dead.Body.isKinematic = true;
        dead.Brain.PlayerFalling(dead.Chunk(), true);
        Assert.True(dead.Brain.hasFallOff);
        Assert.Equal(PlayerStates.Dead, dead.Brain.myState);
        Assert.False(dead.Body.isKinematic);
        Assert.Equal("off platform", dead.Lines[^1]);
    }

    [Fact]
    public void Fall_into_another_chunk_records_it_even_when_the_request_is_dropped()
    {
        using var f = new PlayerFixture(PlayerStates.Swinging);
        var a = f.Chunk("A");
        var b = f.Chunk("B");

        f.Brain.PlayerFalling(a, false);
        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
        Assert.Same(a, f.Brain.Falling_Platform);

        f.Brain.PlayerFalling(b, false); // already falling: request dropped
        Assert.Same(b, f.Brain.Falling_Platform);
        Assert.False(f.Brain.hasFallOff);
        // A single entry means the animation followed only the first fall, although the platform
        // was updated twice.
        Assert.Single(f.Anim.Seen);
    }

    [Fact]
    public void Jump_releases_the_rope_and_falls()
    {
        using var f = new PlayerFixture(PlayerStates.Swinging);
        f.Brain.PlayerJump();
        Assert.Equal(1, f.Rope.Detached);
        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
    }

    [Fact]
    public void Floor_contact_interrupts_the_swing_and_lets_go_of_the_rope_without_a_state_change()
    {
        using var f = new PlayerFixture(PlayerStates.PullingBack);
        f.Body.isKinematic = true;
        // Works on the rope, the swing and the body only. The state stays PullingBack and the
        // animation is not called, so a caller that wants another state has to ask for it
        // separately.
        f.Brain.LandedOnFloor();
        Assert.True(f.Movement.InterruptSwing);
        Assert.Equal(1, f.Rope.Detached);
        Assert.False(f.Body.isKinematic);
        Assert.Equal(PlayerStates.PullingBack, f.Brain.myState);
        Assert.Empty(f.Anim.Seen);
    }

    [Fact]
    public void Device_vibrates_once_when_the_player_first_runs()
    {
        using var f = new PlayerFixture();
        // Several frames pass so that a vibration repeated every frame would push the count above
        // one.
        f.T.Frames(5);
        Assert.Equal(1, f.World.Device.VibrationCount);
    }
}
