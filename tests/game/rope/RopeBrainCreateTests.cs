/*
 * Covers how RopeBrain builds a rope, when it declines to, and what it leaves behind when
 * something is missing. Most tests call the fixture's Press, which sets the landed chunk, calls
 * CreateRope and returns the new RopeInfo, or null when SpawnedRopes did not grow. The
 * missing-reference test goes through the player's brain and a tap instead, so errors are read
 * from the log. Each test owns its fixture, whose world holds the solver, the pool and the log
 * that the checks read.
 */
using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using static Slingline.Platform.Ropes.ParticleAttachment.AttachmentType;

namespace Slingline.Game.Tests.Rope;

public class RopeBrainCreateTests
{
    [Fact]
    public void A_rope_is_built_between_the_grapple_point_and_the_hand_under_the_solver()
    {
        using var f = new RopeBrainFixture();
        var chunk = f.PlainChunk(3);
        var grapple = f.GrapplePoint(new Vector3(0.5f, 1, 10)).Transform;
        // The hold point is 0.7 above the feet, so the rope runs from (0.5, 1, 10) to the hand at
        // (0, 1.2, 8).
        f.PlaceFeet(new Vector3(0, 0.5f, 8));

        var info = f.Press(chunk, grapple)!;

        // The fixture clears its start-up lines, so the log can be compared whole: a press writes
        // this one line.
        Assert.Equal(new[] { "rope created" }, f.T.Lines);
        Assert.Same(info, Assert.Single(f.Brain.SpawnedRopes));
        var o = info.Object;
        Assert.Equal("Rope transform 0", o.Name);
        Assert.Same(f.Solver.Transform, o.Transform.Parent);

        var rope = RopeBrainFixture.RopeOf(info);
        Assert.True(rope.Enabled);
        Assert.Contains(rope, f.Solver.Ropes);
        var bp = rope.Blueprint!;
        Assert.Equal(10, bp.Resolution);
        Assert.Equal(2, bp.Path.ControlPointCount);
        var (start, end) = (bp.Path[0], bp.Path[1]);
        Assert.Equal(("start", grapple.Position), (start.Name, start.Position));
        Assert.Equal(("End", f.Hold.Position), (end.Name, end.Position));
        foreach (var p in new[] { start, end })
        {
            Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.UnitY), (p.InTangentVector, p.OutTangentVector, p.Normal));
            Assert.Equal((0.1f, 0.1f, 1f, 0xFFFF0001u, Color.White), (p.Mass, p.RotationalMass, p.Thickness, p.Filter, p.Color));
        }
        // The first particle is the grapple end and the last the hand end. The attachments and
        // their particle groups rely on the same order.
        Assert.Equal(grapple.Position, rope.GetParticlePosition(0));
        Assert.Equal(f.Hold.Position, rope.GetParticlePosition(rope.ParticleCount - 1));

        var renderer = o.GetComponent<ExtrudedRopeRenderer>()!;
        Assert.Equal(0.05f, renderer.thicknessScale);
        Assert.Same(f.World.Assets.Get<RopeSection>("DefaultRopeSection"), renderer.section);
        Assert.Same(f.Active, RopeBrainFixture.RendererOf(info).material);
        var cursor = o.GetComponent<RopeCursor>()!;
        Assert.Equal((0.5f, 0.5f), (cursor.sourceMu, cursor.cursorMu));

        var atts = o.GetComponents<ParticleAttachment>();
        Assert.Equal(2, atts.Count);
        // Order matters here: the first attachment ties the first group to the grapple, the second
        // ties the last group to the hand. RopeInfo exposes them in that order as
        // active_attachment1 and active_attachment2.
        Assert.Equal((grapple, bp.Groups[0], Dynamic), (atts[0].target, atts[0].particleGroup, atts[0].attachmentType));
        Assert.Equal((f.Hold, bp.Groups[^1], Static), (atts[1].target, atts[1].particleGroup, atts[1].attachmentType));
        Assert.Same(atts[0], info.active_attachment1);
        Assert.Same(atts[1], info.active_attachment2);

        Assert.Equal(3, info.RopeID);
        Assert.Same(f.Settings, info.ropeSettings);
        Assert.True(info.isInitialized && info.isAttachedToPlayer);
        Assert.True(f.Rsm.CurrentRopeSpawned && f.Rsm.HasValidRope);
        // The builder's record list stays empty even with a rope out, while the brain's
        // SpawnedRopes holds it.
        Assert.Empty(f.Rsm.SpawnedRopesInfo);
    }

    [Fact]
    public void The_rope_spans_the_world_points_even_when_the_solver_is_moved_turned_and_scaled()
    {
        using var f = new RopeBrainFixture();
        // Move, turn and scale all differ from identity, so a world point used as a solver-local
        // one would land elsewhere. The hand is at (0, 1.2, 7) and the grapple at (0, 1, 10),
        // which puts the middle at (0, 1.1, 8.5).
        f.Solver.Transform.Position = new Vector3(4, -2, 7);
        f.Solver.Transform.Rotation = Mathx.Euler(new Vector3(0, 90, 0));
        f.Solver.Transform.LocalScale = new Vector3(2, 2, 2);
        var grapple = f.GrapplePoint(new Vector3(0, 1, 10)).Transform;
        f.PlaceFeet(new Vector3(0, 0.5f, 7));

        var rope = RopeBrainFixture.RopeOf(f.Press(f.PlainChunk(0), grapple)!);

        // the middle is not held by an attachment: it shows where the blueprint put the rope
        var middle = rope.GetParticlePosition(rope.ParticleCount / 2);
        var onLine = Vector3.Lerp(grapple.Position, f.Hold.Position, 0.5f);
        // With an even particle count the index ParticleCount / 2 lies half a spacing past the
        // true middle, so a small distance is allowed.
        Assert.True(Vector3.Distance(onLine, middle) < 0.06f, $"middle particle at {middle}, expected near {onLine}");
        // Rest length is in world units, about 3.007 here, despite the solver's scale of 2.
        Assert.Equal(Vector3.Distance(grapple.Position, f.Hold.Position), rope.RestLength, 3);
    }

    /// <summary>
    /// In the row 0, 2, 2, 3 the jump from chunk 0 to 2 makes a rope, the repeat on 2 makes none
    /// and 3 makes one again. Ids never go down within a row.
    /// </summary>
    public static TheoryData<string, int[], int[]> PressesByChunk => new()
    {
        // chunk ids of the presses, and which of them make a rope (1) or not (0)
        { "second press on the first chunk", new[] { 0, 0 }, new[] { 1, 0 } },
        { "one rope on each chunk in turn", new[] { 0, 1, 1, 2 }, new[] { 1, 1, 0, 1 } },
        { "a chunk reached past one that had no rope", new[] { 0, 2, 2, 3 }, new[] { 1, 1, 0, 1 } },
        { "first rope on a later chunk", new[] { 2, 2 }, new[] { 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(PressesByChunk))]
    public void Each_chunk_gets_at_most_one_rope(string _, int[] chunkIds, int[] made)
    {
        using var f = new RopeBrainFixture();
        var chunks = new Dictionary<int, Slingline.Game.Level.PlatformChunk>();
        var grapple = f.GrapplePoint(new Vector3(0, 1, 1)).Transform;
        for (int i = 0; i < chunkIds.Length; i++)
        {
            // A repeated id must reuse the same chunk object, since PlainChunk spawns a new one on
            // each call.
            if (!chunks.TryGetValue(chunkIds[i], out var chunk)) chunks[chunkIds[i]] = chunk = f.PlainChunk(chunkIds[i]);
            f.T.ClearLog();
            var info = f.Press(chunk, grapple);
            Assert.Equal(made[i] == 1, info != null);
            Assert.Equal(made[i] == 1 ? new[] { "rope created" } : Array.Empty<string>(), f.T.Lines);
            if (info != null) Assert.Equal(chunkIds[i], info.RopeID);
            // released at the end of the frame, as the run to the next edge does
            f.Brain.DetatchRope();
            // Steps a frame with the rope released, so the next press starts with no rope on the
            // hand.
            f.T.Frames();
        }
        // Released ropes stay in both the brain's list and the solver: made = 1, 1, 0, 1 leaves
        // three in each.
        Assert.Equal(made.Sum(), f.Brain.SpawnedRopes.Count);
        Assert.Equal(made.Sum(), f.Solver.Ropes.Count);
    }

    [Fact]
    public void Every_rope_is_named_after_the_always_empty_record_list()
    {
        using var f = new RopeBrainFixture();
        var grapple = f.GrapplePoint(new Vector3(0, 1, 1)).Transform;
        var first = f.Press(f.PlainChunk(0), grapple)!;
        f.Brain.DetatchRope();
        f.T.Frames();
        var second = f.Press(f.PlainChunk(1), grapple)!;

        Assert.Equal("Rope transform 0", first.Name);
        Assert.Equal("Rope transform 0", second.Name);
        // Equal names do not mean a shared object, so a lookup by name cannot tell two ropes
        // apart.
        Assert.NotSame(first.Object, second.Object);
    }

    [Fact]
    public void Without_a_builder_presses_and_releases_do_nothing()
    {
        // The manager then carries settings and brain but no RopeSpawnAndMove, and both calls must
        // return without logging or taking a detacher from the pool.
        using var f = new RopeBrainFixture(builder: false);
        var grapple = f.GrapplePoint(new Vector3(0, 1, 1)).Transform;
        Assert.Null(f.Press(f.PlainChunk(0), grapple));
        f.Brain.DetatchRope();
        f.T.Frames(2);
        Assert.Empty(f.T.Lines);
        Assert.Empty(f.Solver.Ropes);
        Assert.Equal(0, f.World.Pool().CountSpawned(f.DetacherTemplate));
    }

    [Theory]
    [InlineData("solver")]
    [InlineData("mat_Active")]
    [InlineData("rs")]
    [InlineData("Landed_Platform")]
    public void A_missing_reference_stops_the_press_with_an_error_and_leaves_no_rope(string missing)
    {
        using var f = new RopeBrainFixture();
        // Chunk, not PlainChunk, because landing on it hands out the grapple point that the tap
        // needs.
        var chunk = f.Chunk(0, new Vector3(0, 1, 1));
        f.Player.PlayerLanded(chunk);
        f.Player.ChangePlayerState(Slingline.Game.Player.PlayerStates.WaitingAtEdge);
        // The reference is removed only after landing and the change to WaitingAtEdge, so the tap
        // is the step that meets the gap.
        switch (missing)
        {
            case "solver": f.Settings.solver = null; break;
            case "mat_Active": f.Settings.mat_Active = null; break;
            case "rs": f.Rsm.rs = null; break;
            case "Landed_Platform": f.Player.Landed_Platform = null; break;
        }
        f.T.ClearLog();

        f.T.Tap();
        f.T.Frames(2);

        // Exactly one error over the tap and two more frames, and it names the missing member.
        Assert.Contains(missing + " is missing", Assert.Single(f.T.Errors));
        Assert.DoesNotContain("rope created", f.T.Lines);
        Assert.Empty(f.Brain.SpawnedRopes);
        Assert.Null(f.World.Find("Rope transform 0"));
        // The press must stop before it leaves a half-built rope object under the solver.
        Assert.Empty(f.Solver.Transform.Children);
        Assert.False(f.Rsm.CurrentRopeSpawned);
    }

    [Fact]
    public void Without_the_cross_section_resource_the_press_fails_naming_it()
    {
        // A null content root gives a world without content, so DefaultRopeSection cannot be
        // found.
        using var f = new RopeBrainFixture(contentRoot: null);
        var grapple = f.GrapplePoint(new Vector3(0, 1, 1)).Transform;
        f.Player.Landed_Platform = f.PlainChunk(0);
        // Called directly, so the exception reaches the test. ThrowsAny accepts any exception
        // type; what counts is that the message names the resource.
        var e = Assert.ThrowsAny<Exception>(() => f.Brain.CreateRope(f.Player.Landed_Platform, f.Hold, grapple));
        Assert.Contains("DefaultRopeSection", e.Message);
        Assert.Empty(f.Brain.SpawnedRopes);
        Assert.Empty(f.Solver.Transform.Children);
    }
}
