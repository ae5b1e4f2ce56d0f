/*
 * Checks the trampoline jump, which moves the player over time along an arc while the state is
 * Falling. The jump requests Falling when it starts and again when it ends, so the outcome depends
 * on what happened in between: nothing, a landing or a death. The tests call JumpOnTrampoline
 * directly and advance simulated time.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Tests.Player;

public class PlayerBrainTrampolineTests
{
    /// <summary>
    /// The fixture's player starts at (0, 1, 4), so this is 30 units ahead at the same height;
    /// halfway is z = 19, and the top of the arc is y = 21.
    /// </summary>
    static readonly Vector3 Target = new(0, 1, 34);

    [Fact]
    public void Trampoline_jump_arcs_to_the_target_along_the_jump_curve_and_falls_again()
    {
        using var f = new PlayerFixture(PlayerStates.Swinging);
        f.Brain.JumpCurve = Curve.Linear(0, 0, 1, 1);
        var start = f.Player.Transform.Position;

        f.Brain.JumpOnTrampoline(Target);

        Assert.True(f.Brain.isJumpingTrampoline);
        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
        // Entering Falling releases no rope by itself, so this one release comes from the jump.
        Assert.Equal(1, f.Rope.Detached);

        f.T.Seconds(Trampoline.BounceSeconds / 2);
        var mid = f.Player.Transform.Position;
        // linear curve: halfway along, at the top of an arc 20 high
        Assert.Equal((start.Z + Target.Z) / 2, mid.Z, 0.5f);
        Assert.Equal(start.Y + 20, mid.Y, 0.5f);
        Assert.True(f.Brain.isJumpingTrampoline);

        Assert.True(f.T.FramesUntil(() => !f.Brain.isJumpingTrampoline, 120));
        // the body is under physics again once the jump ends, so allow the frame's fall
        Assert.True(Vector3.Distance(Target, f.Player.Transform.Position) < 0.1f, $"{f.Player.Transform.Position}");
        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
        Assert.Equal(new[] { PlayerStates.Falling }, f.Anim.Seen); // the second request found it already falling
    }

    [Fact]
    public void Landing_during_the_jump_is_undone_by_its_end()
    {
        using var f = new PlayerFixture(PlayerStates.Swinging);
        f.Brain.JumpOnTrampoline(Target);
        f.T.Seconds(1f);
        f.Brain.PlayerLanded(f.Chunk());
        Assert.Equal(PlayerStates.Landed, f.Brain.myState);

        // Together with the second already run, this outlasts the jump, so its closing Falling
        // request replaces Landed.
        f.T.Seconds(2.1f);

        Assert.Equal(PlayerStates.Falling, f.Brain.myState);
        Assert.False(f.Brain.isJumpingTrampoline);
        Assert.Equal(new[] { PlayerStates.Falling, PlayerStates.Landed, PlayerStates.Falling }, f.Anim.Seen);
    }

    [Fact]
    public void Jump_ending_after_death_clears_the_flag_but_keeps_the_player_dead()
    {
        using var f = new PlayerFixture(PlayerStates.Swinging);
        f.Brain.JumpOnTrampoline(Target);
        f.T.Seconds(1f);
        f.Brain.ChangePlayerState(PlayerStates.Dead);
        // The closing Falling request is dropped for a dead player, yet the jump must still clear
        // its own flag.
        f.T.Seconds(2.1f);
        Assert.Equal(PlayerStates.Dead, f.Brain.myState);
        Assert.False(f.Brain.isJumpingTrampoline);
    }
}
