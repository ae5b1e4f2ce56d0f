/*
 * Runs one rope through a whole life in a single test: built at run time, stretched by a moving
 * hand, lengthened a little each frame, then handed to a flung body. The order of the build
 * matters, because the path must be flushed and generated before the rope takes the blueprint and
 * before the attachments can take its groups. The rope stays disabled until its blueprint is in
 * place. The later phases go on from the state left by the earlier ones, so a change to the
 * stretch also alters the throw.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;
using static Slingline.Platform.Ropes.ParticleAttachment.AttachmentType;

namespace Slingline.Platform.Tests.Ropes;

/// <summary>A rope built, stretched, given and torn off the way a game drives the package.</summary>
public class RopeBuildSequenceTests
{
    [Fact]
    public void A_rope_built_at_run_time_stretches_gives_and_hangs_on_after_its_end_is_handed_to_a_flung_body()
    {
        using var t = new TestWorld(TestWorld.RepoContent) { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t);
        var grapple = RopeFixture.Point(t, "Grapple", new Vector3(0, 1, 10));
        var hand = RopeFixture.Point(t, "Hand", new Vector3(0, 1.2f, 9.7f));
        var active = new Material { Name = "active" };

        var blueprint = new RopeBlueprint { Resolution = 10 };
        var o = t.World.CreateObject("Rope transform 0", solver.Transform);
        var rope = o.AddComponent<Rope>();
        rope.Enabled = false;
        var renderer = o.AddComponent<ExtrudedRopeRenderer>();
        renderer.thicknessScale = 0.05f;
        var start = o.AddComponent<ParticleAttachment>();
        var end = o.AddComponent<ParticleAttachment>();
        // The mesh renderer is not added here: adding ExtrudedRopeRenderer creates it, so this
        // line has to follow that one.
        o.GetComponent<MeshRenderer>()!.material = active;
        var cursor = o.AddComponent<RopeCursor>();
        renderer.section = t.World.Assets.Get<RopeSection>("DefaultRopeSection");
        rope.Blueprint = null;
        blueprint.Path.Clear();
        blueprint.Path.InsertControlPoint(0, grapple.Position, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "start");
        blueprint.Path.InsertControlPoint(1, hand.Position, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "End");
        blueprint.Path.FlushEvents();
        blueprint.GenerateImmediate();
        rope.Blueprint = blueprint;
        rope.Enabled = true;
        start.target = grapple;
        // The groups come from generating the blueprint, the first for the start point and the
        // last for the end point, so they can't be assigned any earlier.
        start.particleGroup = blueprint.Groups[0];
        start.attachmentType = Dynamic;
        end.target = hand;
        end.particleGroup = blueprint.Groups[^1];
        end.attachmentType = Static;
        cursor.sourceMu = cursor.cursorMu = 0.5f;

        // pulled back 5 units over a second, giving 0.3 % of the stretch every frame
        float firstRest = rope.RestLength;
        float expected = firstRest;
        for (int f = 1; f <= 60; f++)
        {
            // The hand goes from z = 9.7 to 4.7 during the first 50 frames and then holds still
            // for the last 10, while the rope keeps giving.
            hand.Position = new Vector3(0, 1.2f, 9.7f - 5 * MathF.Min(1, f / 50f));
            t.Frames(1);
            float measured = rope.CalculateLength();
            // This repeats the rope's expected gain independently: at a rest length of 1 and a
            // measured length of 5 it adds 4 × 0.003 = 0.012. Such steps are far smaller than the
            // gap between particles, so the check fails if small changes are dropped or rounded to
            // whole segments.
            expected += (measured - expected) * 0.003f;
            cursor.ChangeLength(rope.RestLength + (measured - rope.RestLength) * 0.003f);
            Assert.Equal(expected, rope.RestLength, 4);
        }
        Assert.True(rope.CalculateLength() > 5, "stretched between the grapple point and the hand");
        Assert.True(rope.RestLength > firstRest + 0.1f, "and it gave");
        Assert.Equal(rope.ParticleCount * renderer.section.PointCount, renderer.Mesh.VertexCount);

        // torn off: the end follows a body flung away, the start stays on the grapple point
        var flung = RopeFixture.Body(t, hand.Position, 1);
        flung.Velocity = new Vector3(3, 4, -3);
        end.target = flung.Transform;
        for (int f = 0; f < 120; f++)
        {
            t.Frames(1);
            // Finiteness is checked in each frame, so a failure shows up when it arises and not
            // just in the final state.
            Assert.True(RopeFixture.AllFinite(rope));
        }
        Assert.Equal(grapple.Position, rope.GetParticlePosition(0));
        // the rope steps before the body moves, so its end particle is one step behind; the tube
        // is drawn right up to the body
        var body = flung.Transform.Position;
        // One step of lag is the body's speed times the step time; the extra 1 % allows for
        // rounding.
        Assert.InRange(Vector3.Distance(body, rope.GetParticlePosition(rope.ParticleCount - 1)), 0, flung.Velocity.Length() * RopeFixture.Dt * 1.01f);
        int ring = renderer.section.PointCount, last = rope.ParticleCount - 1;
        var centre = Vector3.Zero;
        for (int j = 0; j < ring; j++) centre += renderer.Mesh.Vertices[last * ring + j];
        // The mean of the last ring is its centre, and it must sit on the body itself and not on
        // the lagging particle.
        Assert.True(Vector3.Distance(centre / ring, body) < 1e-3f);
        Assert.Empty(t.Errors);
        Assert.Empty(t.LinesOf(LogType.Warning));
    }
}
