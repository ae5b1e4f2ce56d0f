/*
 * Checks the conditions that hold back running, pulling back and swinging: the
 * CustomDontAllowSwing gate, the hasFallOff flag and death. The tests play a whole level through
 * pointer input, mostly starting from PulledBack, which leaves the player drawn back with the
 * pointer still down. A refusal shows as an unchanged position, no swing and no "Moved Distance
 * too short" line.
 */
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Splines;

namespace Slingline.Game.Tests.Player;

public class PlayerMovementGuardTests
{
    /// <summary>
    /// The edge must be reached before the press, which waits for the rope to be made. The caller
    /// owns the returned fixture and has to dispose it.
    /// </summary>
    static PlayerMovementFixture PulledBack(float seconds = 1)
    {
        var f = new PlayerMovementFixture();
        f.ReachEdge();
        f.Press();
        f.T.Seconds(seconds);
        return f;
    }

    [Fact]
    public void A_swing_held_back_by_the_tutorial_starts_on_the_release_after_the_gate_opens()
    {
        using var f = PulledBack();
        f.Movement.CustomDontAllowSwing = true;
        f.T.PointerUp();
        f.T.Frames(20);
        var held = f.Position;

        Assert.False(f.Movement.isSwinging);
        Assert.Equal(PlayerStates.PullingBack, f.State);
        Assert.True(f.Body.isKinematic);
        Assert.DoesNotContain("Moved Distance too short", f.T.Lines);
        Assert.Empty(f.World.FindAll<SplineComponent>());

        f.Movement.CustomDontAllowSwing = false;
        f.T.Tap();
        Assert.True(f.T.FramesUntil(() => f.Movement.isSwinging, 5));
        // Pulling back moves the player towards -z, so this difference is the extra distance the
        // tap added to the pull already held.
        Assert.True(held.Z - f.Position.Z < 0.5f, "the tap pulls back a step at most");
    }

    [Fact]
    public void After_falling_off_the_chunk_neither_the_pull_back_nor_the_release_does_anything()
    {
        using var f = PulledBack();
        // Raised while the pointer is still down, so the half second of holding that follows would
        // otherwise keep changing the position and the fraction.
        f.Brain.hasFallOff = true;
        float fraction = f.Path.Percentage;
        var at = f.Position;

        f.T.Seconds(0.5f);
        f.T.PointerUp();
        f.T.Frames(10);

        Assert.Equal(at, f.Position);
        Assert.Equal(fraction, f.Path.Percentage);
        Assert.False(f.Movement.isSwinging);
        Assert.DoesNotContain("Moved Distance too short", f.T.Lines);
    }

    [Fact]
    public void A_dead_player_neither_runs_nor_pulls_back_nor_swings()
    {
        using (var f = new PlayerMovementFixture())
        {
            var start = f.Position;
            f.Brain.PlayerLanded(f.Chunk);
            f.Brain.ChangePlayerState(PlayerStates.Dead);
            f.T.Seconds(1);
            Assert.Equal(start.Z, f.Position.Z, 0.01f);
            Assert.DoesNotContain(PlayerStates.RunningToEdge, f.Anim.Seen);
        }

        using (var f = PulledBack())
        {
            f.Brain.ChangePlayerState(PlayerStates.Dead);
            // Dying makes the body non-kinematic, so it is set again by hand only after these
            // frames.
            f.T.Frames(2);
            var at = f.Position;
            f.Body.isKinematic = true; // hold it in place: only the pull-back could move it now
            f.T.Seconds(0.5f);
            f.T.PointerUp();
            f.T.Frames(10);
            Assert.Equal(at, f.Position);
            Assert.False(f.Movement.isSwinging);
            Assert.DoesNotContain("Moved Distance too short", f.T.Lines);
        }
    }
}
