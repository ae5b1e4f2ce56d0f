/*
 * Checks the way from a landing to a held pull back: the run to the grapple point, the stop there,
 * and the move backwards along minus Z. Tests build their own PlayerMovementFixture, so nothing
 * carries over between them. PlayerLanded or ReachEdge brings the player to the edge, Press starts
 * the hold, and simulated time then has to pass before a result can be read. Position, path
 * fraction, recorded states and log lines are compared with one another, so a change of speed or
 * physics step shows up in several places at once.
 */
using Slingline.Game.Autoplay;
using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Toolkit;
using Slingline.Platform;

namespace Slingline.Game.Tests.Player;

public class PlayerMovementRunAndPullTests
{
    [Fact]
    public void Landing_runs_the_player_to_the_grapple_point_and_stops_it_there()
    {
        using var f = new PlayerMovementFixture();
        var start = f.Position;
        f.Brain.PlayerLanded(f.Chunk);
        f.T.Frames(30); // half a second: 25 physics steps of 5 × 0.02
        Assert.Equal(PlayerStates.RunningToEdge, f.State);
        // The tolerance of 0.15 allows for one run step of 0.1 more or less, depending on how the
        // physics steps fall within the 30 frames.
        Assert.Equal(start.Z + 2.5f, f.Position.Z, 0.15f);

        Assert.True(f.T.FramesUntil(() => f.State == PlayerStates.WaitingAtEdge, 300));

        Assert.True(Vector3.Distance(f.Position, f.Grapple.Transform.Position) < 0.3f);
        f.T.Frames(2); // the move queued in the frame of arrival still lands

        Assert.False(f.Brain.MoveToGrapplePoint);
        Assert.True(f.Brain.AllowMovementBackward);
        Assert.True(f.Grapple.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Enabled);
        var stopped = f.Position;
        f.T.Frames(30);
        // Half a second of further running would add 2.5, so a tolerance of 0.05 is enough to show
        // that the run has really ended.
        Assert.Equal(stopped.Z, f.Position.Z, 0.05f);
        // Seen holds the states in the order they were announced, so this also fails if the edge
        // state is entered twice during the extra 30 frames.
        Assert.Equal(new[] { PlayerStates.Landed, PlayerStates.RunningToEdge, PlayerStates.WaitingAtEdge }, f.Anim.Seen);
    }

    [Fact]
    public void The_rope_places_the_path_at_the_player_once_per_rope()
    {
        using var f = new PlayerMovementFixture();
        var holder = f.T.Spawn("Holder");
        holder.Transform.Position = new Vector3(2, 0, 0);
        // The player keeps its world position under the moved holder. The parent is there so that
        // the later null check proves the rope took the player out of it.
        f.Player.Transform.SetParent(holder.Transform, worldPositionStays: true);
        f.Brain.PlayerLanded(f.Chunk);
        f.T.Tap();
        f.T.Tap();
        // The player was landed by hand above so that the two taps fall within the run, hence
        // land: false here.
        f.ReachEdge(land: false);
        var edge = f.Position;

        Assert.Equal(new[] { "rope 1", "rope 2", "rope 1" }, f.T.Lines.Where(l => l.StartsWith("rope")));
        Assert.Null(f.Player.Transform.Parent);
        // placed in the frame of arrival, before the last run step (0.1) took effect
        Assert.True(Vector3.Distance(edge, f.Path.Transform.Position) < 0.11f);
        Assert.True(f.Movement.rpcPositionSet);
    }

    [Fact]
    public void Holding_pulls_back_along_minus_z_at_ten_per_second_up_to_the_full_range()
    {
        using var f = new PlayerMovementFixture();
        f.ReachEdge();
        var edge = f.Position;
        f.Press();

        f.T.Seconds(1);
        Assert.Equal(PlayerStates.PullingBack, f.State);
        Assert.True(f.Body.isKinematic);
        float back = edge.Z - f.Position.Z;
        // Ten per second in steps of 0.02 gives 0.2 a step, so one second makes about 10. The
        // bounds leave room for a few steps lost at the start.
        Assert.InRange(back, 9.4f, 10.4f);
        Assert.Equal((edge.X, edge.Y), (f.Position.X, f.Position.Y));
        // the fraction is taken before each step's move
        Assert.Equal((back - 0.2f) / 27f, f.Path.Percentage, 0.01f);
        Assert.InRange(f.Movement.timeHeld, 0.9f, 1.04f);

        f.T.Seconds(3);
        Assert.Equal(1f, f.Path.Percentage);
        // A step still starts while the fraction is below 1, so the body may pass the range by up
        // to one step of 0.2, but it has to stop there.
        Assert.InRange(edge.Z - f.Position.Z, 27f, 27.2f + 1e-3f);
        var held = f.Movement.timeHeld;
        f.T.Seconds(0.5f);
        // The time held keeps counting when the range is used up, although the body no longer
        // moves.
        Assert.Equal(held + 0.5f, f.Movement.timeHeld, 0.05f);
        Assert.InRange(edge.Z - f.Position.Z, 27f, 27.2f + 1e-3f);
    }

    // the range comes from the path's markers alone: a limit in units holds the player to that
    // distance, and the check's reach reads the same fraction, whatever the path
    [Theory]
    [InlineData(27f)]
    [InlineData(18f)]
    public void A_pull_back_limit_in_units_holds_on_a_path_of_any_range(float range)
    {
        using var f = new PlayerMovementFixture(pullBack: range);
        Assert.Equal(range, f.Path.PullBackRange, 4);
        Assert.True(SwingReach.TryRead(f.Path, out var reach));
        // The same 9 units are a third of a range of 27 but half of a range of 18, which would
        // expose a range fixed in code.
        Assert.Equal(9f / range, reach.MostFraction(true, 9), 5);

        // The block is set before the player reaches the edge, because the limit is expected to be
        // in force on arrival, before any press.
        f.Chunk.BlockPlayer = true;
        f.Chunk.BlockPlayerDistance = 9;
        f.ReachEdge();
        Assert.Equal(9f / range, f.Movement.CustomPercentageLimit, 5);
        var edge = f.Position;
        f.Press();
        f.T.Seconds(3);
        Assert.InRange(edge.Z - f.Position.Z, 9 - 1e-3f, 9.2f + 1e-3f);
    }

    [Theory]
    [InlineData(8.1f, true)]
    [InlineData(2.7f, false)]
    [InlineData(2.0f, false)]
    public void A_blocking_chunk_limits_the_pull_back(float distance, bool swings)
    {
        // On the range of 27, 8.1 is a fraction of 0.3 and swings. 2.7 is exactly 0.1 and 2.0
        // about 0.074, and both are too short, so a limit of a tenth leaves no swing.
        using var f = new PlayerMovementFixture();
        f.Chunk.BlockPlayer = true;
        f.Chunk.BlockPlayerDistance = distance;
        f.ReachEdge();
        Assert.True(f.Movement.CustomLimitBackwardDistance);
        Assert.Equal(distance / 27f, f.Movement.CustomPercentageLimit, 5);
        var edge = f.Position;
        f.Press();

        f.T.Seconds(3);
        Assert.InRange(edge.Z - f.Position.Z, distance - 1e-3f, distance + 0.2f + 1e-3f);

        f.T.PointerUp();
        f.T.Frames(3);
        Assert.Equal(swings, f.Movement.isSwinging);
        Assert.Equal(swings ? 0 : 1, f.T.Lines.Count(l => l == "Moved Distance too short"));
        // The start of a swing clears the limit, so it does not carry over to the next pull back.
        if (swings) Assert.False(f.Movement.CustomLimitBackwardDistance);
    }

    [Fact]
    public void A_limit_arriving_after_the_pull_back_passed_a_tenth_is_ignored()
    {
        using var f = new PlayerMovementFixture();
        f.ReachEdge();
        f.Press();
        // One second of pulling is about 10 of 27 units, a fraction near 0.37 and well past the
        // tenth.
        f.T.Seconds(1);
        f.Movement.SetCustomBackwardLimits(true, 5);
        // Both values of the first argument are tried, since neither may change the limit or the
        // placed path at this point.
        f.Movement.SetCustomBackwardLimits(false, 5);
        Assert.False(f.Movement.CustomLimitBackwardDistance);
        Assert.True(f.Movement.rpcPositionSet);
    }

    [Theory]
    [InlineData(0.02f, true)]
    [InlineData(0.01f, false)]
    [InlineData(0.005f, false)]
    public void A_pull_back_step_of_a_tenth_or_less_does_not_move(float physicsStep, bool moves)
    {
        using var f = new PlayerMovementFixture();
        f.ReachEdge();
        // Changed after the run, so that the run keeps its usual step. At ten per second a step of
        // 0.02 moves 0.2, 0.01 moves exactly 0.1 and 0.005 moves 0.05; the last two are not
        // carried out.
        f.World.Time.FixedDeltaTime = physicsStep;
        var edge = f.Position;
        f.Press();
        f.T.Seconds(0.5f);
        Assert.Equal(PlayerStates.PullingBack, f.State);
        Assert.Equal(moves, edge.Z - f.Position.Z > 1f);
        if (!moves) Assert.Equal(edge.Z, f.Position.Z, 0.01f);
    }

    // the third point's markers set the pull-back range
    [Theory]
    [InlineData(false, "at least three control points, it has 2")]
    [InlineData(true, "RopePathCreator on 'SwingPath': ropeSplinePoints[2].FinalPoint is missing")]
    public void A_path_without_the_pull_back_markers_stops_the_pull_back_with_an_error(bool keepPoints, string error)
    {
        using var f = new PlayerMovementFixture();
        // One case keeps the five points and takes away a marker of the third. The other cuts the
        // list to two, so the third point is missing altogether.
        if (keepPoints) f.Path.ropeSplinePoints[2].FinalPoint = null;
        else f.Path.ropeSplinePoints.RemoveRange(2, 3);
        f.ReachEdge();
        var edge = f.Position;
        f.Press();
        f.T.Seconds(0.5f);

        Assert.Contains(f.T.Errors, e => e.Contains(error));
        Assert.Equal(edge.Z, f.Position.Z, 0.01f);
        // The state must still be the one at the edge, so the range has to be read before the pull
        // back is announced.
        Assert.Equal(PlayerStates.WaitingAtEdge, f.State);
    }
}
