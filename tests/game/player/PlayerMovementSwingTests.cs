/*
 * Follows the player from the release of a pull back until the swing ends, whether by running out,
 * landing, death or a jump. A release switches to Falling, the swing takes over once its progress
 * reaches 0.1, and from then on the body is placed on a spline that exists for that swing alone.
 * Outside events do not end the swing at once: it notices them at its next physics step, so the
 * tests let a frame or two pass before looking. Timing is read from the physics clock, which keeps
 * the results the same at any frame rate.
 */
using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Splines;

namespace Slingline.Game.Tests.Player;

public class PlayerMovementSwingTests
{
    /// <summary>
    /// Gives the angle in degrees. Rounding can push the dot product of two unit vectors just past
    /// 1, where Acos returns NaN, hence the clamp. A zero vector still gives NaN, which fails the
    /// "less than" checks of the callers.
    /// </summary>
    static float AngleBetween(Vector3 a, Vector3 b)
        => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    // 5 seconds at a multiplier of 1; with 0.6 at the apex point its two segments take
    // 0.25 × 5 × ln(1/0.6)/0.4 seconds each.
    [Theory]
    [InlineData(1f / 60, 1f, 5.0f)]
    [InlineData(1f / 30, 1f, 5.0f)]
    [InlineData(1f / 144, 1f, 5.0f)]
    [InlineData(1f / 60, 0.6f, 5.69f)]
    public void A_release_after_a_pull_back_swings_in_a_fixed_physics_time(float frameTime, float apexMultiplier, float seconds)
    {
        using var f = new PlayerMovementFixture();
        f.T.FrameTime = frameTime;
        // Five points make four segments of a quarter each. With 0.6 at the apex the two next to
        // it take 1.25 × 0.511 / 0.4 = 1.60 s each and the other two 1.25 s each, 5.69 s in all.
        f.Path.ropeSplinePoints[3].MetadataMultiplierValue = apexMultiplier;
        f.ReachEdge();
        f.Press();
        f.T.Seconds(1);
        f.T.PointerUp();
        f.T.Frames();
        // Read from the physics clock after the frame that handles the release. The tolerance of
        // 0.06 further down is three steps of 0.02.
        float released = f.World.Time.FixedTime;
        Assert.Equal(PlayerStates.Falling, f.State);
        Assert.DoesNotContain("Moved Distance too short", f.T.Lines);

        Assert.True(f.T.FramesUntil(() => f.State == PlayerStates.Swinging, 1000));
        Assert.InRange(f.Movement.Percentage, 0.1f, 0.1f + 0.005f);
        Assert.True(f.Movement.isSwinging);
        // the path carries the body: gravity builds up no speed to be let loose when the swing ends
        Assert.True(f.Body.Velocity.Length() < 0.5f, $"velocity {f.Body.Velocity}");
        // The mark that the path has been placed is cleared once the swing is under way.
        Assert.False(f.Movement.rpcPositionSet);
        // One spline exists during the swing, and it has to be gone a frame after the end, or
        // splines would pile up with each swing.
        Assert.Single(f.World.FindAll<Slingline.Platform.Splines.SplineComponent>());

        Assert.True(f.T.FramesUntil(() => !f.Movement.isSwinging, 2000));
        Assert.Equal(seconds, f.World.Time.FixedTime - released, 0.06f);
        // A swing that runs to its end resets its progress to 0, unlike one cut short by a
        // landing, which keeps the value it had.
        Assert.Equal(0f, f.Movement.Percentage);
        Assert.False(f.Body.isKinematic);
        // The three skipped states are Landed, RunningToEdge and WaitingAtEdge, which come from
        // reaching the edge.
        Assert.Equal(new[] { PlayerStates.PullingBack, PlayerStates.Falling, PlayerStates.Swinging }, f.Anim.Seen.Skip(3));
        f.T.Frames();
        Assert.Empty(f.World.FindAll<Slingline.Platform.Splines.SplineComponent>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_swing_whose_first_point_would_not_move_is_raised_to_the_slowest_speed_and_ends(float first)
    {
        using var f = new PlayerMovementFixture();
        // NaN is among the values because every ordered comparison with it is false, so a plain
        // test for "zero or less" would let it through.
        f.Path.ropeSplinePoints[0].MetadataMultiplierValue = first;
        f.StartSwing();

        // 60 × 60 frames are one minute, far more than a normal swing needs, so running out of
        // them means that progress stood still.
        Assert.True(f.T.FramesUntil(() => !f.Movement.isSwinging, 60 * 60), "the swing never ended");
        Assert.Contains(f.T.Problems, p => p.Contains("ropeSplinePoints[0] has swing speed multiplier") && p.Contains($"{RopePathCreator.MinSpeedMultiplier} is used"));
    }

    [Theory]
    [InlineData(true)]  // a fixed path handed to the path creator, whose points carry 0
    [InlineData(false)] // a generated path whose multipliers are set to 0 once the swing has begun
    public void A_multiplier_of_0_that_reaches_the_swing_another_way_is_raised_too(bool fixedPath)
    {
        using var f = new PlayerMovementFixture();
        if (fixedPath)
            f.Path.forcedSpline = SplineComponent.Create(f.World, new[] { new Vector3(0, 1, 0), new Vector3(0, 6, 5), new Vector3(0, 0, 10) }, 0.2f, new[] { 0f, 0f, 0f });
        f.StartSwing();
        // The multipliers can be zeroed here only after StartSwing, since the generated spline and
        // its metadata do not exist earlier. A check made while the path is built would therefore
        // miss them.
        if (!fixedPath)
            foreach (var meta in f.World.FindAll<MultiplierMetadata>()) meta.MetaDataValue = 0;

        // all at the slowest: the fixture's 5 s swing takes 100 s
        Assert.True(f.T.FramesUntil(() => !f.Movement.isSwinging, 60 * 110), "the swing never ended");
        // One report is expected although several points carry 0, so the message must not be
        // repeated for each point or step.
        Assert.Single(f.T.Problems, p => p.Contains("which would stall the swing") && p.Contains($"{RopePathCreator.MinSpeedMultiplier} is used"));
    }

    [Fact]
    public void The_body_faces_along_the_path_blending_to_forward_and_stands_up_at_the_end()
    {
        using var f = new PlayerMovementFixture();
        var curve = new Curve(new Keyframe(0, 0), new Keyframe(1, 1)); // as the scene sets it
        var mesh = f.Brain.PlayerMesh!;
        f.StartSwing();

        foreach (var until in new[] { 0.05f, 0.3f, 0.6f, 0.9f })
        {
            // The wait ends at the first frame at or past the mark, so the expected direction is
            // worked out from the progress actually reached and not from the mark.
            Assert.True(f.T.FramesUntil(() => f.Movement.Percentage >= until, 1000));
            var path = f.World.FindFirst<Slingline.Platform.Splines.SplineComponent>()!;
            float p = f.Movement.Percentage, t = curve.Evaluate(p);
            // At a progress of 0.3 the facing is 0.7 of the path's tangent plus 0.3 of straight
            // ahead. Towards the end the path's slope hardly counts any more.
            var expected = path.GetWorldTangent(p) * (1 - t) + Vector3.UnitZ * t;
            Assert.True(AngleBetween(expected, mesh.Forward) < 0.5f, $"at {p}: facing {mesh.Forward}, expected {Vector3.Normalize(expected)}");
            Assert.True(Vector3.Distance(path.GetWorldPosition(p), f.Position) < 1e-3f);
        }

        Assert.True(f.T.FramesUntil(() => !f.Movement.isSwinging, 1000));
        // Standing up is not immediate at the end of the swing, so a short time passes before the
        // mesh is measured.
        f.T.Seconds(0.15f);
        Assert.True(AngleBetween(Vector3.UnitZ, mesh.Forward) < 0.1f && AngleBetween(Vector3.UnitY, mesh.Up) < 0.1f);
    }

    [Fact]
    public void A_too_short_pull_back_writes_the_warning_starts_nothing_and_can_be_continued()
    {
        using var f = new PlayerMovementFixture();
        f.ReachEdge();
        var edge = f.Position;
        f.Press();
        f.T.Frames(10); // about 1.6 back: a fraction near 0.06
        f.T.PointerUp();
        f.T.Frames();
        var stopped = f.Position;

        f.T.Frames(30);
        // Thirty idle frames after the release must not repeat the warning, as the check belongs
        // to the release and not to the waiting.
        Assert.Equal(new[] { "Moved Distance too short" }, f.T.Lines.Where(l => l.StartsWith("Moved")));
        Assert.False(f.Movement.isSwinging);
        Assert.Equal(PlayerStates.PullingBack, f.State);
        Assert.Equal(stopped, f.Position);
        Assert.Empty(f.World.FindAll<Slingline.Platform.Splines.SplineComponent>());

        f.T.PointerDown();
        f.T.Seconds(1);
        // Measured from the edge and not from where the first hold stopped, so the second hold
        // goes on from there.
        Assert.True(edge.Z - f.Position.Z > 10f);
        f.T.PointerUp();
        Assert.True(f.T.FramesUntil(() => f.Movement.isSwinging, 5));
        Assert.Single(f.T.Lines, l => l.StartsWith("Moved"));
    }

    [Fact]
    public void Landing_on_the_next_chunk_ends_the_swing_at_its_next_step_and_the_run_follows()
    {
        using var f = new PlayerMovementFixture();
        f.StartSwing();
        f.T.Seconds(2);
        var next = f.NextChunk();
        // in a physics step, after the player's own calls, as the land trigger does
        var lands = new InStep(() => f.Brain.PlayerLanded(next));
        f.T.Spawn("Land trigger", lands);
        f.T.FramesUntil(() => lands.Done, 3);
        // The landing just raises this flag. Progress is read now because the swing stops at its
        // next step and may advance slightly until then.
        Assert.True(f.Movement.InterruptSwing);
        float progress = f.Movement.Percentage;

        f.T.Frames(2);

        Assert.False(f.Movement.isSwinging);
        Assert.InRange(f.Movement.Percentage, progress, progress + 0.01f);
        // The five skipped states lead up to the swing. After Landed the swing reports itself once
        // more and then ends in Falling, and the run starts after that, so a handler of Landed
        // cannot assume the swing is over.
        Assert.Equal(new[] { PlayerStates.Swinging, PlayerStates.Landed, PlayerStates.Swinging, PlayerStates.Falling, PlayerStates.RunningToEdge },
            f.Anim.Seen.Skip(5));
        Assert.False(f.Body.isKinematic);
        f.T.Frames();
        Assert.Empty(f.World.FindAll<Slingline.Platform.Splines.SplineComponent>());
        float kept = f.Movement.Percentage;
        f.T.Seconds(1);
        Assert.Equal(kept, f.Movement.Percentage);
    }

    /// <summary>
    /// Runs an action once, inside a physics step. Done is set before the call, so the action is
    /// not repeated even if it throws.
    /// </summary>
    sealed class InStep(Action act) : Component, IFixedUpdate
    {
        public bool Done;
        public void FixedUpdate()
        {
            if (Done) return;
            Done = true;
            act();
        }
    }

    [Fact]
    public void Death_during_a_swing_stops_it_and_the_player_falls_off_the_path()
    {
        using var f = new PlayerMovementFixture();
        f.StartSwing();
        f.T.Seconds(1.5f);
        f.Brain.ChangePlayerState(PlayerStates.Dead);
        f.T.Frames(2);
        Assert.False(f.Movement.isSwinging);
        // The end of the swing must not replace Dead with Falling, as it does after a landing.
        Assert.Equal(PlayerStates.Dead, f.State);
        Assert.Equal(new[] { "died" }, f.Ends.Heard);

        var at = f.Position;
        f.T.Seconds(0.3f);
        // A drop in height shows that the path no longer holds the body and gravity has it again.
        Assert.True(f.Position.Y < at.Y - 0.2f, $"{at} then {f.Position}");
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 2f)]
    [InlineData(true, -2f)]
    [InlineData(false, 0f)]
    public void A_release_during_a_swing_jumps_only_when_jumping_is_allowed(bool allowJump, float x)
    {
        using var f = new PlayerMovementFixture(x);
        f.Movement.AllowJump = allowJump;
        f.Movement.JumpForce = new Vector3(0, 6, 3);
        var rope = f.World.FindFirst<RecordingRopeBrain>()!;
        f.StartSwing();
        f.T.Seconds(1);
        // The rope may have been detached before, so the count is compared with this value and not
        // with zero.
        int detached = rope.Detached;
        var before = f.Position;
        Assert.Equal(x, before.X, 0.01f);

        f.T.Tap();

        // The tap's release writes this line whether or not a jump follows, so it cannot be used
        // to tell the two cases apart.
        Assert.Single(f.T.Lines, l => l == "Moved Distance too short");
        if (!allowJump)
        {
            Assert.True(f.Movement.isSwinging);
            Assert.Equal(detached, rope.Detached);
            Assert.Equal(PlayerStates.Swinging, f.State);
            return;
        }
        f.T.Frames(2); // the swing notices at its next step
        Assert.False(f.Movement.isSwinging);
        Assert.Equal(detached + 1, rope.Detached);
        Assert.Equal(PlayerStates.Falling, f.State);
        // The jump force is 6 up and 3 forward. The slightly lower bounds leave room for what is
        // lost in the frames since the jump.
        Assert.True(f.Body.Velocity.Y > 5f, $"velocity {f.Body.Velocity}");
        Assert.True(f.Body.Velocity.Z > 2.5f, $"velocity {f.Body.Velocity}");

        // the sideways straightening takes 0.5 × |x| + 0.1 seconds
        f.T.Seconds(0.3f);
        Assert.True(f.Position.Y > before.Y + 0.5f);
        if (x != 0) Assert.True(MathF.Abs(f.Position.X) > 0.1f, $"x {f.Position.X}");
        // For an x of 2 the straightening takes 1.1 s, so it is still under way after 0.3 s and
        // finished after 1.3 s.
        f.T.Seconds(1f);
        Assert.Equal(0f, f.Position.X, 0.01f);
    }
}
