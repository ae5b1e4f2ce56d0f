/*
 * Runs whole ropes through physics and checks how they hang, carry bodies, stretch, follow their
 * targets and enter or leave a solver. Tests build the scene with RopeFixture, advance it by world
 * frames or by RopeFixture.Step, and then compare positions with bounds worked out from the rope's
 * rest length. Held ends are compared exactly, since an attachment puts its particle on the
 * target, while free parts get a tolerance. Tests that watch for a brief overshoot measure after
 * each step rather than only at the end.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;
using static Slingline.Platform.Ropes.ParticleAttachment.AttachmentType;

namespace Slingline.Platform.Tests.Ropes;

public class RopeSimulationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rope_hanging_from_a_static_attachment_settles_below_it_at_its_rest_length(bool tethers)
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        // The rope starts level and has to swing down, so the damping is raised to let it come to
        // rest within the 15 seconds.
        var solver = RopeFixture.Solver(t, damping: 2f);
        var anchor = RopeFixture.Point(t, "Anchor", new Vector3(0, 10, 0));
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 10, 0), new Vector3(4, 10, 0));
        rope.useTethers = tethers;
        RopeFixture.Attach(rope, anchor, 0, Static);

        t.Seconds(15);

        var tip = rope.GetParticlePosition(rope.ParticleCount - 1);
        Assert.Equal(new Vector3(0, 10, 0), rope.GetParticlePosition(0));
        // Allows one percent either way, so a rope that ends up bunched together fails as well as
        // a stretched one.
        Assert.InRange(MathF.Abs(RopeFixture.Stretch(rope)), 0, 0.01f);
        // For 4 units of rope below y = 10 the tip must end between 5.96 and 6.08.
        Assert.InRange(tip.Y, 10 - 4 * 1.01f, 10 - 4 * 0.98f);
        Assert.InRange(MathF.Abs(tip.X), 0, 0.1f);
        Assert.InRange(rope.GetParticleVelocity(rope.ParticleCount - 1).Length(), 0, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_heavy_body_on_the_dynamic_end_swings_down_without_overstretching_the_rope(bool throughTheWorldLoop)
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t);
        var anchor = RopeFixture.Point(t, "Anchor", new Vector3(0, 10, 0));
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 10, 0), new Vector3(6.3f, 10, 0));
        // A mass of 60 against 0.1 in the blueprint is a hard case for the solver, as the light
        // particles have to stop a far heavier body.
        var body = RopeFixture.Body(t, new Vector3(6.3f, 10, 0), mass: 60);
        RopeFixture.Attach(rope, anchor, 0, Static);
        RopeFixture.Attach(rope, body.Transform, 1, Dynamic);
        Assert.Equal(64, rope.ParticleCount);

        // Peaks are kept over the 150 steps, three seconds, because the worst stretch comes during
        // the swing and would be gone by the end. Starting at 0 means a slack moment, with
        // negative stretch, does not count.
        float maxStretch = 0, maxReach = 0, lowest = 10;
        for (int i = 0; i < 150; i++)
        {
            // the world loop runs the rope service, then the rigid-body engine moves the body
            if (throughTheWorldLoop) t.Frames(1);
            else RopeFixture.Step(t.World, body);
            maxStretch = MathF.Max(maxStretch, RopeFixture.Stretch(rope));
            maxReach = MathF.Max(maxReach, Vector3.Distance(body.Transform.Position, anchor.Position));
            lowest = MathF.Min(lowest, body.Transform.Position.Y);
        }

        Assert.InRange(maxStretch, 0, 0.01f);
        // The body may get at most 6.363 from the anchor, measured apart from the rope's own
        // length, so an end that comes loose from its body is caught too.
        Assert.InRange(maxReach, 0, 6.3f * 1.01f);
        // it swung through the bottom on the rope rather than falling free
        Assert.InRange(lowest, 10 - 6.3f * 1.01f, 10 - 6.3f * 0.95f);
    }

    [Fact]
    public void A_light_body_on_a_dynamic_end_is_held_up_by_the_rope_and_pulls_it_taut()
    {
        using var t = new TestWorld();
        var solver = RopeFixture.Solver(t, damping: 2f);
        var anchor = RopeFixture.Point(t, "Anchor", new Vector3(0, 10, 0));
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 10, 0), new Vector3(0, 8, 0));
        var body = RopeFixture.Body(t, new Vector3(0, 8, 0), mass: 1);
        RopeFixture.Attach(rope, anchor, 0, Static);
        RopeFixture.Attach(rope, body.Transform, 1, Dynamic);

        // Six seconds of steps without the rigid-body engine, so only the rope can be holding the
        // body against gravity. It starts right at the rope's end and may shift by 0.02 at most.
        for (int i = 0; i < 300; i++) RopeFixture.Step(t.World, body);

        Assert.InRange(body.Transform.Position.Y, 8 - 0.02f, 8 + 0.02f);
        Assert.InRange(body.Velocity.Length(), 0, 0.05f);
    }

    [Fact]
    public void Pulling_a_static_end_far_away_and_back_stretches_the_rope_without_blowing_up()
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t);
        var start = RopeFixture.Point(t, "Grapple", new Vector3(0, 5, 0));
        var hand = RopeFixture.Point(t, "Hand", new Vector3(0, 5, 3));
        var rope = RopeFixture.Rope(t, solver, start.Position, hand.Position);
        RopeFixture.Attach(rope, start, 0, Dynamic);   // no body there: it holds like a static one
        RopeFixture.Attach(rope, hand, 1, Static);

        // out to 12 units away in half a second, hold, then back in a single frame
        float maxStretch = 0;
        for (int f = 0; f < 80; f++)
        {
            // The hand gets there at f = 25 and stays until f = 59. It is then offset by (0, 1,
            // 12) from the other end, about 12.04 units, which for a 3-unit rope is a stretch of
            // about 3.01. At f = 60 it jumps back in one frame, the harshest moment for stability.
            hand.Position = f < 60 ? new Vector3(0, 5, 3) + new Vector3(0, 1, 9) * MathF.Min(1, f / 25f) : new Vector3(0, 5, 3);
            t.Frames(1);
            Assert.True(RopeFixture.AllFinite(rope));
            maxStretch = MathF.Max(maxStretch, RopeFixture.Stretch(rope));
            // No particle may fly further than a little beyond the hand's greatest distance, even
            // during the recoil.
            foreach (var p in rope.Positions)
                Assert.InRange(Vector3.Distance(p, start.Position), 0, 13f);
            // Both ends must sit exactly on their targets in every frame, however hard the rope
            // pulls.
            Assert.Equal(start.Position, rope.GetParticlePosition(0));
            Assert.Equal(hand.Position, rope.GetParticlePosition(rope.ParticleCount - 1));
        }
        t.Seconds(5);

        Assert.InRange(maxStretch, 2.9f, 5f);   // 3 units of rope held about 12 apart, then the recoil
        // The ends are again 3 apart, the rest length, so the settled rope must be nearly straight
        // and neither stretched nor bunched up.
        Assert.InRange(RopeFixture.Stretch(rope), -0.01f, 0.05f);
        foreach (var p in rope.Positions) Assert.InRange(p.Y, 1.5f, 5.01f);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(4f)]
    public void A_rope_held_at_both_ends_past_its_length_shares_the_stretch_evenly(float ratio)
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t, damping: 2f);   // let the stretched band stop ringing
        var start = RopeFixture.Point(t, "Grapple", new Vector3(0, 5, 0));
        var hand = RopeFixture.Point(t, "Hand", new Vector3(0, 5, 3));
        var rope = RopeFixture.Rope(t, solver, start.Position, hand.Position);
        RopeFixture.Attach(rope, start, 0, Static);
        RopeFixture.Attach(rope, hand, 1, Static);

        for (int f = 0; f <= 25; f++)
        {
            // Moves the hand from 3 to 3 * ratio units away over 25 frames, so a ratio of 4 ends
            // at 12. The gradual pull and the wait after it leave the even sharing, not the shock,
            // to be measured.
            hand.Position = new Vector3(0, 5, 3 + 3 * (ratio - 1) * f / 25f);
            t.Frames(1);
        }
        t.Seconds(3);

        float longest = 0, shortest = float.MaxValue, sag = 0;
        for (int i = 0; i + 1 < rope.ParticleCount; i++)
        {
            float d = Vector3.Distance(rope.GetParticlePosition(i), rope.GetParticlePosition(i + 1));
            longest = MathF.Max(longest, d);
            shortest = MathF.Min(shortest, d);
            sag = MathF.Max(sag, MathF.Abs(rope.GetParticlePosition(i).Y - 5));
        }
        // Compares the segments with each other rather than with a fixed length, so the same bound
        // serves both ratios. Stretch that gathers near one end would push this above 1.1.
        Assert.InRange(longest / shortest, 1, 1.1f);
        Assert.InRange(sag, 0, 0.1f);
    }

    /// <summary>
    /// A static attachment holds its end even with a movable body on the target. A dynamic one does
    /// so only where there is no body to push: none at all, a kinematic one or a disabled one.
    /// Dynamic with a movable body is left out because there the rope may move the target.
    /// </summary>
    public static TheoryData<ParticleAttachment.AttachmentType, string> HoldingAttachments => new()
    {
        { Static, "none" },
        { Static, "dynamic" },
        { Dynamic, "none" },
        { Dynamic, "kinematic" },
        { Dynamic, "disabled" },
    };

    [Theory]
    [MemberData(nameof(HoldingAttachments))]
    public void An_end_held_by_a_static_attachment_or_an_immovable_target_follows_the_target_exactly(ParticleAttachment.AttachmentType type, string body)
    {
        using var t = new TestWorld();
        var solver = RopeFixture.Solver(t);
        var target = RopeFixture.Point(t, "Target", new Vector3(0, 3, 0));
        if (body != "none")
        {
            var rb = target.Object.AddComponent<Rigidbody>();
            rb.isKinematic = body == "kinematic";
            rb.Enabled = body != "disabled";
            rb.mass = 5;
        }
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 3, 0), new Vector3(2, 3, 0));
        RopeFixture.Attach(rope, target, 0, type);

        for (int i = 0; i < 20; i++)
        {
            target.Position = new Vector3(0.05f * i, 3, 0.1f * i);
            // No bodies are passed, so nothing but the rope step could change the velocity checked
            // below.
            RopeFixture.Step(t.World);
            Assert.Equal(target.Position, rope.GetParticlePosition(0));
        }
        var held = target.Object.GetComponent<Rigidbody>();
        if (held != null) Assert.Equal(Vector3.Zero, held.Velocity);   // a static hold never pushes the body
    }

    [Fact]
    public void A_target_that_goes_non_finite_leaves_the_rope_at_its_last_good_shape_with_one_warning()
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t);
        var target = RopeFixture.Point(t, "Target", new Vector3(0, 3, 0));
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 3, 0), new Vector3(2, 3, 0));
        RopeFixture.Attach(rope, target, 0, Static);
        // These frames give the rope a good shape to fall back on before the target breaks.
        t.Frames(5);

        target.Position = new Vector3(float.NaN, 3, 0);
        t.Frames(5);

        Assert.True(RopeFixture.AllFinite(rope));
        // Five bad frames must give a single warning, not one per frame.
        var warning = Assert.Single(t.LinesOf(LogType.Warning));
        Assert.Contains("non-finite", warning);
        // A finite target must be followed again at once, without recreating the rope or its
        // attachment.
        target.Position = new Vector3(1, 3, 0);
        t.Frames(1);
        Assert.Equal(new Vector3(1, 3, 0), rope.GetParticlePosition(0));
    }

    [Fact]
    public void Destroying_or_disabling_a_rope_takes_it_out_of_its_solver()
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t);
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 3, 0), new Vector3(2, 3, 0));
        var other = RopeFixture.Rope(t, solver, new Vector3(0, 6, 0), new Vector3(2, 6, 0));
        // Ropes join their solver on creation, before any frame has run, and are listed in that
        // order.
        Assert.Equal(new[] { rope, other }, solver.Ropes);

        rope.Enabled = false;
        // Particle 10 is the middle of 21. The rope has no attachment, so it would fall if it were
        // still being stepped, and it does once enabled again.
        var frozen = rope.GetParticlePosition(10);
        t.Frames(3);
        Assert.Equal(frozen, rope.GetParticlePosition(10));
        rope.Enabled = true;
        t.Frames(1);
        Assert.NotEqual(frozen, rope.GetParticlePosition(10));

        t.World.Destroy(rope.Object);
        // The frame lets the destruction take effect before the solver's list is read.
        t.Frames(1);
        Assert.Equal(new[] { other }, solver.Ropes);
        Assert.False(rope.IsSimulated);
        // The remaining rope is a child of the solver and goes with it; the service must drop the
        // solver without logging an error.
        t.World.Destroy(solver.Object);
        t.Frames(1);
        Assert.Empty(t.World.Service<RopeSolverSystem>().Solvers);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_rope_with_no_solver_above_it_is_not_simulated_and_says_so()
    {
        using var t = new TestWorld();
        var rope = t.Spawn("Loose").AddComponent<Rope>();
        rope.Blueprint = RopeFixture.Blueprint(Vector3.Zero, Vector3.UnitX);
        t.Frames(3);
        Assert.False(rope.IsSimulated);
        // Particle positions can still be read from a rope that is not simulated.
        Assert.Equal(Vector3.Zero, rope.GetParticlePosition(0));
        Assert.Contains(t.LinesOf(LogType.Warning), l => l.Contains("no RopeSolver above it") && l.Contains("Loose"));
    }

    [Fact]
    public void A_blueprint_is_placed_through_the_rope_objects_transform()
    {
        using var t = new TestWorld();
        var solver = RopeFixture.Solver(t);
        // The solver is moved before the rope is made under it, so the offset reaches the
        // particles through the parent transform.
        solver.Transform.Position = new Vector3(10, 0, 0);
        var rope = RopeFixture.Rope(t, solver, Vector3.Zero, new Vector3(0, 0, 2));
        Assert.Equal(new Vector3(10, 0, 0), rope.GetParticlePosition(0));
        Assert.Equal(new Vector3(10, 0, 2), rope.GetParticlePosition(rope.ParticleCount - 1));
    }
}
