/*
 * Checks how RopePathCreator turns its control points into a swing path and how that path is
 * sampled, reused and destroyed. PathFixture builds a creator from marker rows; PullTo sets the
 * pull-back, GenerateRopeSpline takes the points as they stand, and the tests sample the returned
 * SplineComponent. Paths therefore depend on the pull set before the call, not after. A path goes
 * back through ReleaseRopeSpline, which keeps it for reuse, or ends with DestroySpline. The last
 * two tests cover the creator's naming and circle helpers.
 */
using System.Globalization;
using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Splines;
using Slingline.Testing;
using static Slingline.Testing.Expect;

namespace Slingline.Game.Tests.Rope;

public class RopePathCreatorTests
{
    /// <summary>
    /// One row per control point: its two marker positions, then its speed multiplier.
    /// </summary>
    static readonly (Vector3, Vector3, float)[] Row =
    {
        (new(0, 0, 0), new(0, 0, -27), 1f),
        (new(0, 4, 6), new(0, 8, 2), 1f),
        (new(0, 2, 12), new(0, 0, 30), 1f),
    };

    /// <summary>
    /// Fractions outside 0 to 1 are clamped: 1.6 gives the final markers and -0.4 the initial ones.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.6f, 1f)]
    [InlineData(-0.4f, 0f)]
    public void Control_points_slide_between_their_markers_with_the_pull_back(float fraction, float t)
    {
        using var f = new PathFixture(Row);
        f.Creator.Transform.Position = new Vector3(3, 1, 5);
        f.PullTo(fraction);

        var path = f.Creator.GenerateRopeSpline();

        // The path object sits unrotated at the world origin although the creator was moved, so
        // the spline's own point positions are also world positions.
        Assert.Equal(Vector3.Zero, path.Transform.Position);
        Assert.Equal(Quaternion.Identity, path.Transform.Rotation);
        Assert.Equal(3, path.Spline.Count);
        for (int i = 0; i < 3; i++)
        {
            var expected = PathFixture.Lerp(f.Points[i].InitialPoint!.Position, f.Points[i].FinalPoint!.Position, t);
            Near(expected, path.Spline.Points[i].Position);
            Near(expected, f.Creator.ropeSplinePositions[i]);
            // Three points make two equal shares, so point i lies at i / 2: 0, 0.5 and 1.
            Near(expected, path.GetWorldPosition(i / 2f));
        }
        Assert.Equal(f.Creator.Percentage, f.Points[1].Percentage);
    }

    [Fact]
    public void A_turned_and_scaled_creator_still_puts_the_points_on_its_markers()
    {
        using var f = new PathFixture(Row);
        // Turned and scaled as well as moved, so that a creator-local position passed on as a
        // world one would miss its marker.
        f.Creator.Transform.Position = new Vector3(3, 1, 5);
        f.Creator.Transform.Rotation = Mathx.Euler(new Vector3(0, 90, 0));
        f.Creator.Transform.LocalScale = new Vector3(2);
        f.PullTo(0.5f);

        var path = f.Creator.GenerateRopeSpline();

        for (int i = 0; i < 3; i++)
            Near(PathFixture.Lerp(f.Points[i].InitialPoint!.Position, f.Points[i].FinalPoint!.Position, 0.5f), path.Spline.Points[i].Position);
    }

    [Fact]
    public void A_generated_path_stays_frozen_while_the_points_move_on()
    {
        using var f = new PathFixture(Row);
        f.PullTo(0.5f);
        var path = f.Creator.GenerateRopeSpline();
        // Copied, because comparing the list with itself later would prove nothing.
        var frozen = f.Creator.ropeSplinePositions.ToArray();
        var end = path.GetWorldPosition(1);

        f.PullTo(1f);
        f.T.Frames(3);

        // Shows that the points did move to the full pull; otherwise the unchanged path below
        // would say little.
        Near(f.Points[2].FinalPoint!.Position, f.Points[2].ActualPoint!.Position);
        Near(end, path.GetWorldPosition(1));
        Assert.Equal(frozen, f.Creator.ropeSplinePositions);
        Assert.Equal(frozen[2], path.Spline.Points[2].Position);
    }

    /// <summary>
    /// With three points each segment covers half the path. At 0.125 the sample is a quarter into
    /// the first segment, so 0.2 to 0.6 gives 0.2 + 0.25 * 0.4 = 0.3. At 0.75 it is halfway through
    /// the second, so 0.5 to 1 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 0.3f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.25f, 0.75f)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 1f, 0.75f, 0.75f)]
    [InlineData(0.2f, 0.6f, 1f, 1f, 1f)]
    [InlineData(0.2f, 0.6f, 1f, 0.125f, 0.3f)]
    public void Speed_multiplier_blends_linearly_between_neighbouring_points(float m0, float m1, float m2, float at, float expected)
    {
        using var f = new PathFixture((Row[0].Item1, Row[0].Item2, m0), (Row[1].Item1, Row[1].Item2, m1), (Row[2].Item1, Row[2].Item2, m2));
        f.PullTo(0.3f);

        var path = f.Creator.GenerateRopeSpline();

        Assert.Equal(expected, path.Spline.GetMetadata(at), 4);
        var metas = path.PointObjects.Select(p => p.GetComponent<MultiplierMetadata>()!.MetaDataValue).ToArray();
        Assert.Equal(new[] { m0, m1, m2 }, metas);
    }

    [Fact]
    public void The_speed_multiplier_is_read_from_the_points_components_when_sampled()
    {
        using var f = new PathFixture((Row[0].Item1, Row[0].Item2, 1f), (Row[1].Item1, Row[1].Item2, 1f), (Row[2].Item1, Row[2].Item2, 1f));
        var path = f.Creator.GenerateRopeSpline();
        Assert.Equal(1f, path.Spline.GetMetadata(0.25f), 4);

        // Changed on the path's own point after generation. The next sample must show it without a
        // rebuild, so multipliers may not be cached in the spline.
        path.PointObjects[1].GetComponent<MultiplierMetadata>()!.MetaDataValue = 0.5f;

        Assert.Equal(0.75f, path.Spline.GetMetadata(0.25f), 4);
        Assert.Equal(0.5f, path.Spline.GetMetadata(0.5f), 4);
    }

    [Fact]
    public void Multiplier_interpolation_is_clamped_and_stands_alone_without_a_next_point()
    {
        using var f = new PathFixture(Row);
        var a = f.T.Spawn("A").AddComponent<MultiplierMetadata>();
        var b = f.T.Spawn("B").AddComponent<MultiplierMetadata>();
        // Only b is changed and a keeps the default of 1, so halfway is 0.75. A factor of 3 counts
        // as 1 and gives b's value, -1 counts as 0 and gives a's, and with no next point the
        // component returns its own value.
        b.MetaDataValue = 0.5f;
        Assert.Equal(1f, new MultiplierMetadata().MetaDataValue);
        Assert.Equal(0.75f, a.Interpolate(b, 0.5f));
        Assert.Equal(0.5f, a.Interpolate(b, 3f));
        Assert.Equal(1f, a.Interpolate(b, -1f));
        Assert.Equal(0.5f, b.Interpolate(null, 0.9f));
    }

    [Fact]
    public void Each_segment_takes_an_equal_share_of_the_path_whatever_its_length()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(0, 2, 2);
        var p2 = new Vector3(0, 0, 20);
        // Both markers of a point coincide, so the pull cannot move it. The segments are about 2.8
        // and 18.1 long, yet the middle point must still lie at 0.5.
        using var f = new PathFixture((p0, p0, 1f), (p1, p1, 1f), (p2, p2, 1f));
        f.PullTo(0);

        var path = f.Creator.GenerateRopeSpline();

        // the middle point's incoming handle, by the automatic-handle rule at distance 0.2
        var d = Vector3.Normalize(Vector3.Normalize(p2 - p1) - Vector3.Normalize(p0 - p1));
        // The handle points back from p1 against the direction d, and its length is 0.2 of the
        // distance to p0, about 0.57.
        var in1 = -d * 0.2f * Vector3.Distance(p0, p1);
        var c = p1 + in1;
        // first segment at u = 0.5 with a zero handle at the start
        var quarter = (p0 + 3 * p0 + 3 * c + p1) / 8;
        // A quarter of the whole path is u = 0.5 of the first of two segments, where the cubic
        // Bezier weights are 1, 3, 3 and 1 over 8.
        Near(quarter, path.GetWorldPosition(0.25f));
        Near(p1, path.GetWorldPosition(0.5f));
        Near(p2, path.GetWorldPosition(1f));
        // Positions past either end stay on the end point instead of running on.
        Near(p2, path.GetWorldPosition(1.4f));
        Near(p0, path.GetWorldPosition(-0.2f));
    }

    [Fact]
    public void Two_points_make_a_straight_path_with_one_direction_throughout()
    {
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(1, 3, 4);
        using var f = new PathFixture((a, a, 1f), (b, b, 1f), (b, b, 1f));
        // Removes the fixture's third point to leave a path of a single segment.
        f.Creator.ropeSplinePoints.RemoveAt(2);
        f.PullTo(0);

        var path = f.Creator.GenerateRopeSpline();

        var dir = Vector3.Normalize(b - a);
        // Starts below zero so the first sample, at distance 0, passes the check that the path
        // never runs backwards.
        float last = -1;
        for (int i = 0; i <= 10; i++)
        {
            var p = path.GetWorldPosition(i / 10f);
            Assert.True(Vector3.Cross(p - a, dir).Length() < 1e-4f, $"{p} is off the line");
            float along = Vector3.Dot(p - a, dir);
            Assert.True(along >= last);
            last = along;
            // The ends are sampled too. With a zero handle at the start the plain Bezier
            // derivative vanishes there, yet a unit direction is still expected.
            Near(dir, path.GetWorldTangent(i / 10f));
        }
        // The offset (0, 3, 4) has length 5, so the last sample reaches the far point.
        Assert.Equal(5f, last, 4);
    }

    [Fact]
    public void A_fixed_path_serves_one_swing_then_generated_paths_follow()
    {
        using var f = new PathFixture(Row);
        var forced = SplineComponent.Create(f.World, new[] { Vector3.Zero, new Vector3(0, 5, 5), new Vector3(0, 0, 10) }, 0.2f);
        f.Creator.forcedSpline = forced;
        f.PullTo(0.5f);

        var first = f.Creator.GenerateRopeSpline();
        Assert.Same(forced, first);
        Assert.Equal(new[] { "forced spline" }, f.T.Lines);
        // The three positions are recorded even when the fixed path is returned.
        Assert.Equal(3, f.Creator.ropeSplinePositions.Count);

        // The fixed path is destroyed after its one use, and the next call must then build a path
        // from the points.
        first.DestroySpline();
        f.T.Frames();
        var second = f.Creator.GenerateRopeSpline();

        Assert.NotSame(forced, second);
        Assert.Null(f.Creator.forcedSpline);
        Near(f.Points[2].ActualPoint!.Position, second.GetWorldPosition(1));
        // The log was not cleared, so a single line means the second call did not report a fixed
        // path.
        Assert.Single(f.T.Lines);
    }

    [Fact]
    public void Destroying_a_path_removes_its_object_and_its_control_points()
    {
        using var f = new PathFixture(Row);
        f.PullTo(0.2f);
        var path = f.Creator.GenerateRopeSpline();
        // Copied before the path is destroyed, so its point objects can still be inspected
        // afterwards.
        var points = path.PointObjects.ToArray();
        Assert.Equal(3, points.Length);

        path.DestroySpline();
        f.T.Frames();

        Assert.True(path.Object.IsDestroyed);
        Assert.All(points, p => Assert.True(p.IsDestroyed));
        Assert.Empty(f.World.FindAll<SplineComponent>());
        // The path has point objects of its own; destroying them must not touch the creator's
        // control points.
        Assert.All(f.Points, p => Assert.False(p.Object.IsDestroyed));
    }

    [Fact]
    public void A_released_path_is_hidden_and_reshaped_for_the_next_swing_while_one_in_use_is_never_handed_out_twice()
    {
        using var f = new PathFixture(Row);
        f.PullTo(0.2f);
        var first = f.Creator.GenerateRopeSpline();
        // The first path has not been released yet, so this call must make another.
        var inUse = f.Creator.GenerateRopeSpline();
        Assert.NotSame(first, inUse);

        f.Creator.ReleaseRopeSpline(first);
        f.T.Frames();
        // Release hides the object and keeps it alive, which is what lets a later call hand it out
        // again.
        Assert.False(first.Object.ActiveSelf);
        Assert.False(first.IsDestroyed);

        f.PullTo(1f);
        // Pull and multiplier both change before the reuse, so a shape or multiplier left over
        // from the first swing would show.
        f.Points[1].MetadataMultiplierValue = 0.5f;
        var again = f.Creator.GenerateRopeSpline();

        Assert.Same(first, again);
        Assert.True(again.Object.ActiveInHierarchy);
        for (int i = 0; i < 3; i++)
        {
            Near(f.Points[i].FinalPoint!.Position, again.Spline.Points[i].Position);
            Near(f.Points[i].FinalPoint!.Position, again.PointObjects[i].Transform.Position);
            Near(again.GetWorldPosition(i / 2f), f.Points[i].FinalPoint!.Position);
        }
        Assert.Equal(0.5f, again.Spline.GetMetadata(0.5f), 4);
        // Reshaping must update the existing multiplier component; a second one on the same point
        // would be a leftover.
        Assert.Single(again.PointObjects[1].Components.OfType<MultiplierMetadata>());
        // Both paths are out again, so there is nothing to reuse.
        Assert.NotSame(inUse, f.Creator.GenerateRopeSpline());

        // a fixed path is not the creator's to keep: giving it back destroys it as before
        var forced = SplineComponent.Create(f.World, new[] { Vector3.Zero, Vector3.UnitZ }, 0.2f);
        f.Creator.ReleaseRopeSpline(forced);
        f.T.Frames();
        Assert.True(forced.Object.IsDestroyed);
    }

    [Fact]
    public void Points_without_markers_stay_put_and_a_missing_moving_marker_is_an_error()
    {
        using var f = new PathFixture(Row);
        var loose = f.Points[1];
        // With one marker gone the point has nothing to slide towards and keeps its place.
        loose.FinalPoint = null;
        var looseAt = loose.ActualPoint!.Position;
        var broken = f.Points[2];
        broken.ActualPoint = null;

        f.PullTo(1f);

        Near(looseAt, loose.ActualPoint.Position);
        Near(f.Points[0].FinalPoint!.Position, f.Points[0].ActualPoint!.Position);
        // During the pull a missing moving marker is logged and the first point still moves.
        // Generating a path is stricter: it throws and names the point by its index.
        Assert.Contains(f.T.Errors, e => e.Contains("ActualPoint is missing"));
        var e = Assert.Throws<InvalidOperationException>(() => f.Creator.GenerateRopeSpline());
        Assert.Contains("ropeSplinePoints[2].ActualPoint", e.Message);
    }

    [Fact]
    public void Append_names_writes_each_points_share_alike_in_every_culture()
    {
        // Four points, so each share is index / count: 0, 25, 50 and 75 percent. The last point
        // does not reach 100.
        using var f = new PathFixture(Row[0], Row[1], Row[2], Row[2]);
        var before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is needed before its separator can be
        // changed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            // names go into scene files: no trailing space, and no decimal comma on some machines
            CultureInfo.CurrentCulture = comma;
            f.Creator.AppendNames();
            Assert.Equal(new[] { "0.00%", "25.00%", "50.00%", "75.00%" }, f.Points.Select(p => p.Object.Name));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Circle_points_are_spawned_named_and_moved_with_the_radius()
    {
        using var f = new PathFixture(Row);
        f.Creator.Transform.Position = new Vector3(5, 5, 5);
        var template = f.World.CreateDetached("Dot");
        f.Creator.objtospawn = template;
        f.Creator.count = 4;
        f.Creator.radius = 2;

        // RandomCircle throws until ClearCircle has been called once, so the order of the next two
        // calls matters.
        Assert.Throws<InvalidOperationException>(() => f.Creator.RandomCircle());
        f.Creator.ClearCircle();
        f.Creator.RandomCircle();

        // Dots are told from any other children of the creator by the leading minus in their
        // names. For a count of 4 these run from -5 to -2.
        var dots = f.Creator.Transform.Children.Where(c => c.Object.Name.StartsWith('-')).ToArray();
        Assert.Equal(new[] { "-5", "-4", "-3", "-2" }, dots.Select(d => d.Object.Name));
        // Quarter turns in the YZ plane, from +Z towards +Y. The centre is the world origin,
        // although the creator stands at (5, 5, 5).
        Vector3[] at = { new(0, 0, 2), new(0, 2, 0), new(0, 0, -2), new(0, -2, 0) };
        for (int i = 0; i < 4; i++)
        {
            Near(at[i], dots[i].Position);
            Assert.Equal(Quaternion.Identity, dots[i].Rotation);
        }

        f.Creator.radius = 3;
        f.Creator.UpdateRadius();
        // Going from radius 2 to 3 scales each position by 1.5 and moves the same objects instead
        // of spawning new ones.
        for (int i = 0; i < 4; i++) Near(at[i] * 1.5f, dots[i].Position);

        f.Creator.ClearCircle();
        f.Creator.UpdateRadius();
        Near(at[0] * 1.5f, dots[0].Position);
        // Clearing the circle does not destroy the dots; they remain in the scene.
        Assert.All(dots, d => Assert.False(d.Object.IsDestroyed));
    }
}
