/*
 * Checks how a RopeBlueprint turns a path of control points into particles, and how the path
 * guards and reports its edits. Control points are inserted by index, FlushEvents announces
 * pending edits, and GenerateImmediate then fills the positions, masses, thickness and groups that
 * the tests read. A later edit makes the generated result stale, so generation has to be run again
 * after the path changes.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;

namespace Slingline.Platform.Tests.Ropes;

public class RopeBlueprintTests
{
    /// <summary>
    /// Length times resolution, rounded up, gives the segments, and there is one particle more than
    /// that: 6.3 × 10 = 63 segments and 64 particles. At least one segment is kept, so a zero
    /// length or resolution still yields two particles.
    /// </summary>
    [Theory]
    [InlineData(6.3f, 10f, 64)]
    [InlineData(1f, 2.5f, 4)]    // 2.5 segments round up to 3
    [InlineData(3f, 0f, 2)]      // no resolution: just the two ends
    [InlineData(0f, 10f, 2)]     // both points in one place
    public void A_straight_path_becomes_evenly_spaced_particles_with_a_group_at_each_end(float length, float resolution, int particles)
    {
        var start = new Vector3(1, 2, 3);
        var end = start + new Vector3(0, 0, length);
        var bp = RopeFixture.Blueprint(start, end, resolution);

        Assert.Equal(particles, bp.ParticleCount);
        Assert.Equal(length, bp.RestLength, 4);
        Assert.Equal(new[] { "start", "End" }, bp.Groups.Select(g => g.Name));
        Assert.Equal(0, bp.Groups[0].ParticleIndices[0]);
        Assert.Equal(particles - 1, bp.Groups[1].ParticleIndices[0]);
        var pos = bp.Positions.ToArray();
        Assert.Equal(start, pos[0]);
        // The last particle must land on the end point even when the segment count was rounded up;
        // the spacing shrinks instead, to 1 / 3 in the second case.
        Assert.Equal(end.Z, pos[^1].Z, 4);
        for (int i = 0; i + 1 < pos.Length; i++)
            Assert.Equal(length / (particles - 1), Vector3.Distance(pos[i], pos[i + 1]), 4);
    }

    [Fact]
    public void Tangents_bend_the_path_and_the_particles_stay_evenly_spaced_along_the_curve()
    {
        var bp = new RopeBlueprint { Resolution = 20 };
        // The two tangents facing the span both point up by 2, while those on the outer sides are
        // zero; this makes one arch between the points.
        bp.Path.InsertControlPoint(0, Vector3.Zero, Vector3.Zero, new Vector3(0, 2, 0), Vector3.UnitY, 0.1f, 0.1f, 1, 0, Color.White, "a");
        bp.Path.InsertControlPoint(1, new Vector3(4, 0, 0), new Vector3(0, 2, 0), Vector3.Zero, Vector3.UnitY, 0.3f, 0.1f, 2, 0, Color.White, "b");
        bp.GenerateImmediate();

        var pos = bp.Positions.ToArray();
        Assert.True(pos[pos.Length / 2].Y > 1f, "the arch rises between the points");
        // A straight line between the points would measure 4, so a length above 4.5 shows that the
        // rest length follows the curve.
        Assert.True(bp.RestLength > 4.5f);
        var gaps = Enumerable.Range(0, pos.Length - 1).Select(i => Vector3.Distance(pos[i], pos[i + 1])).ToArray();
        // Equal steps in the curve's parameter would give unequal gaps; the widest may exceed the
        // narrowest by 2 % at most.
        Assert.InRange(gaps.Max() / gaps.Min(), 1, 1.02f);
        // mass and thickness run from one control point's value to the other's
        Assert.Equal(0.1f, bp.Masses[0], 5);
        Assert.Equal(0.3f, bp.Masses[^1], 5);
        Assert.Equal(2f, bp.Thickness[^1], 5);
    }

    [Fact]
    public void A_middle_control_point_gets_its_own_group_on_the_particle_nearest_to_it()
    {
        var bp = new RopeBlueprint { Resolution = 10 };
        foreach (var (i, x) in new[] { (0, 0f), (1, 1f), (2, 4f) })
            bp.Path.InsertControlPoint(i, new Vector3(x, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0, Color.White, "p" + i);
        bp.GenerateImmediate();
        // At 10 particles per unit the spans of 1 and 3 units take 10 and 30 segments, which puts
        // the middle point on particle 10 and the end on 40.
        Assert.Equal(new[] { 0, 10, 40 }, bp.Groups.Select(g => g.ParticleIndices[0]));
    }

    [Fact]
    public void The_path_reports_its_edits_once_per_flush_and_a_changed_path_needs_generating_again()
    {
        var bp = RopeFixture.Blueprint(Vector3.Zero, Vector3.UnitX);
        int changes = 0;
        bp.Path.Changed += _ => changes++;
        bp.Path.FlushEvents();
        // The fixture leaves no edits pending, so a flush without new edits raises nothing and the
        // blueprint stays generated.
        Assert.Equal(0, changes);
        Assert.True(bp.IsGenerated);

        bp.Path.Clear();
        bp.Path.InsertControlPoint(0, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0, Color.White, "a");
        bp.Path.FlushEvents();
        // Clearing and inserting are two edits but raise one event at the first flush; the second
        // flush has nothing left to report.
        bp.Path.FlushEvents();

        Assert.Equal(1, changes);
        Assert.False(bp.IsGenerated);
        var e = Assert.Throws<InvalidOperationException>(bp.GenerateImmediate);
        Assert.Contains("at least two control points", e.Message);
    }

    [Fact]
    public void Bad_control_points_are_refused_with_the_point_named()
    {
        var path = new RopeBlueprint().Path;
        // Index 1 is past the end of an empty path, where 0 is the one place to insert.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.InsertControlPoint(1, Vector3.Zero, default, default, Vector3.UnitY, 0.1f, 0.1f, 1, 0, Color.White, "late"));
        var nan = Assert.Throws<ArgumentException>(() => path.InsertControlPoint(0, new Vector3(float.NaN, 0, 0), default, default, Vector3.UnitY, 0.1f, 0.1f, 1, 0, Color.White, "start"));
        Assert.Contains("'start'", nan.Message);
        var weightless = Assert.Throws<ArgumentOutOfRangeException>(() => path.InsertControlPoint(0, Vector3.Zero, default, default, Vector3.UnitY, 0, 0.1f, 1, 0, Color.White, "End"));
        Assert.Contains("'End'", weightless.Message);
        // A refused point must leave the path untouched, so validation has to come before anything
        // is stored.
        Assert.Equal(0, path.ControlPointCount);
    }
}
