/*
 * Checks splines first as bare curves and then as components in a world. Spline.Create takes
 * control points, a handle distance and optional metadata; a fraction from 0 to 1, shared equally
 * among the segments, then selects the position, tangent and metadata. The expected values come
 * from the handle rule and the cubic Bézier formula worked out by hand. The later tests wrap a
 * spline in a SplineComponent, where destroying either the spline or its object must bring down
 * the other once a frame has run.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Splines;
using Slingline.Testing;
using static Slingline.Testing.Expect;

namespace Slingline.Platform.Tests.Splines;

public class SplineTests
{
    // an uneven row: the first segment is far shorter than the second
    static readonly Vector3[] Row = { new(0, 0, 0), new(0, 1, 1), new(0, 0, 10), new(0, -2, 12) };

    [Fact]
    public void The_ends_and_every_share_boundary_fall_exactly_on_the_control_points()
    {
        // Four points make three segments, so the inner points lie at 1/3 and 2/3 however uneven
        // the distances are.
        var s = Spline.Create(Row, 0.2f);
        Near(Row[0], s.GetPosition(0));
        Near(Row[1], s.GetPosition(1f / 3));
        Near(Row[2], s.GetPosition(2f / 3));
        Near(Row[3], s.GetPosition(1));
        Near(Row[0], s.GetPosition(-3));   // clamped
        Near(Row[3], s.GetPosition(7));
        // NaN needs its own care: every comparison with it is false, so an ordinary clamp would
        // let it through into the result.
        Near(Row[0], s.GetPosition(float.NaN));
        // The segments are 1 and 49 long, yet the middle point still falls at 0.5, and here it
        // must match without any tolerance.
        var three = Spline.Create(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(50, 0, 0) }, 0.2f);
        Assert.Equal(new Vector3(1, 0, 0), three.GetPosition(0.5f));
    }

    /// <summary>
    /// With two segments the fraction is doubled, the whole part names the segment and the rest is
    /// u: 0.999 gives 1.998, so segment 1 at 0.998. At 1 the result would be 2, a segment that
    /// doesn't exist, so the end stays on segment 1 with u = 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0, 0.5f)]
    [InlineData(0.5f, 1, 0f)]
    [InlineData(0.999f, 1, 0.998f)]
    [InlineData(1f, 1, 1f)]
    [InlineData(0f, 0, 0f)]
    public void Each_segment_takes_an_equal_share_of_the_fraction(float t, int segment, float u)
    {
        var s = Spline.Create(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(0, 0, 100) }, 0.2f);
        s.GetSegment(t, out int seg, out float uu);
        Assert.Equal(segment, seg);
        Assert.Equal(u, uu, 4);
    }

    [Fact]
    public void Handles_follow_the_neighbour_directions_scaled_by_their_distances_and_the_ends_have_none()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 4) };
        var s = Spline.Create(pts, 0.2f);
        // at the corner: d = unit((0,0,4)/4 - (-2,0,0)/2) = (1,0,1)/sqrt 2
        var d = Vector3.Normalize(new Vector3(1, 0, 1));
        // The corner is 2 from the point before it and 4 from the one after, so the handles are
        // 0.4 and 0.8 long and lie on one line, which keeps the curve smooth through the corner.
        Near(-d * 0.2f * 2, s.GetInHandle(1));
        Near(d * 0.2f * 4, s.GetOutHandle(1));
        Assert.Equal(Vector3.Zero, s.GetInHandle(0));
        Assert.Equal(Vector3.Zero, s.GetOutHandle(0));
        // An end point has a neighbour on one side only, so it gets no direction and its handle is
        // zero. The first segment therefore starts with two equal Bézier points.
        Assert.Equal(Vector3.Zero, s.GetOutHandle(2));
        // the first segment is the Bézier of P0, P0, P1 + in handle, P1: at u = 0.5 that is 1/2 P0 + 3/8 (P1 + h) + 1/8 P1
        Near(0.5f * pts[0] + 0.375f * (pts[1] + s.GetInHandle(1)) + 0.125f * pts[1], s.GetPosition(0.25f));
    }

    [Fact]
    public void A_larger_handle_distance_bows_the_curve_further_from_the_straight_chords()
    {
        // a C shape, so the middle segment bulges outwards
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 4), new Vector3(0, 0, 4) };
        // Both handles of the middle segment lean outwards, and each counts 3/8 at its middle.
        // With a distance of 4 between the points the bow is about 2.12 h: 0.42 for 0.2 and 0.85
        // for 0.4, so the checks below leave room.
        float Bow(float h)
        {
            var s = Spline.Create(pts, h);
            // distance of the middle of the middle segment from its chord
            var mid = s.GetPosition(0.5f);
            return Vector3.Distance(mid, (pts[1] + pts[2]) / 2);
        }
        Assert.Equal(0f, Bow(0), 4);  // no handles: straight lines
        Assert.True(Bow(0.2f) > 0.1f);
        Assert.True(Bow(0.4f) > Bow(0.2f) * 1.5f);
    }

    [Fact]
    public void Two_points_make_a_straight_line_with_a_steady_tangent()
    {
        // Both handles are zero here, so the curve stays on the line but moves slowly near its
        // ends. That is why X, Y and the tangent are checked, but not how far Z has come.
        var s = Spline.Create(new[] { new Vector3(1, 1, 1), new Vector3(1, 1, 5) }, 0.2f);
        foreach (var t in new[] { 0f, 0.3f, 0.5f, 1f })
        {
            var p = s.GetPosition(t);
            Assert.Equal(1f, p.X, 5);
            Assert.Equal(1f, p.Y, 5);
            Near(Vector3.UnitZ, s.GetTangent(t));
        }
        Assert.Equal(4f, s.Length, 3);
    }

    [Fact]
    public void The_tangent_is_unit_length_and_points_along_travel_even_where_the_curve_rests()
    {
        // With no handle at the ends, the curve's derivative is zero there, and normalizing it
        // would give NaN. The loop includes t = 0 and t = 1 to cover exactly that.
        var s = Spline.Create(Row, 0.2f);
        for (int i = 0; i <= 100; i++)
        {
            float t = i / 100f;
            var tan = s.GetTangent(t);
            Assert.Equal(1f, tan.Length(), 4);
            // compare with the chord to a nearby point
            float a = Math.Min(t, 0.995f);
            // The cap of 0.995 keeps the second sample within 1. Past it both samples would be
            // clamped to the same point, and the chord would have no direction.
            var chord = Vector3.Normalize(s.GetPosition(a + 0.005f) - s.GetPosition(a));
            Assert.True(Vector3.Dot(tan, chord) > 0.95f, $"t {t}: {tan} vs {chord}");
        }
    }

    [Fact]
    public void Metadata_is_interpolated_linearly_within_each_segment()
    {
        // The segments are 1 and 8 long, but metadata follows u and not distance: 0.25 is half way
        // from 1 to 0.5, and 0.75 half way from 0.5 to 0.9.
        var s = Spline.Create(new[] { Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 9) }, 0.2f, new[] { 1f, 0.5f, 0.9f });
        Assert.Equal(1f, s.GetMetadata(0));
        Assert.Equal(0.75f, s.GetMetadata(0.25f), 5);
        Assert.Equal(0.5f, s.GetMetadata(0.5f), 5);
        Assert.Equal(0.7f, s.GetMetadata(0.75f), 5);
        Assert.Equal(0.9f, s.GetMetadata(1), 5);
        var plain = Spline.Create(new[] { Vector3.Zero, Vector3.UnitZ }, 0.2f);
        Assert.Equal(1f, plain.GetMetadata(0.4f)); // no metadata: every point carries 1
        // A change made after the spline was built shows in the next sample: 0.4 of the way from 1
        // to 0 is 0.6.
        plain.SetMetadata(1, 0f);
        Assert.Equal(0.6f, plain.GetMetadata(0.4f), 5);
    }

    [Fact]
    public void A_single_point_spline_stays_put_and_an_empty_one_is_refused()
    {
        // One point makes no segment, so each fraction gives that point. With no direction to
        // report the tangent is zero, an exception that callers have to expect.
        var s = Spline.Create(new[] { new Vector3(3, 2, 1) }, 0.2f, new[] { 0.4f });
        Assert.Equal(new Vector3(3, 2, 1), s.GetPosition(0.7f));
        Assert.Equal(Vector3.Zero, s.GetTangent(0.7f));
        Assert.Equal(0.4f, s.GetMetadata(0.7f));
        Assert.Throws<ArgumentException>(() => Spline.Create(Array.Empty<Vector3>(), 0.2f));
    }

    [Fact]
    public void A_destroyed_spline_refuses_to_be_sampled()
    {
        var s = Spline.Create(Row, 0.2f);
        // The reference stays usable for IsDestroyed, but sampling throws, so a holder learns that
        // the path has gone and doesn't go on along an old one.
        s.Destroy();
        Assert.True(s.IsDestroyed);
        var e = Assert.Throws<InvalidOperationException>(() => s.GetPosition(0.5f));
        Assert.Contains("destroyed", e.Message);
        Assert.Throws<InvalidOperationException>(() => s.GetTangent(0.5f));
        Assert.Throws<InvalidOperationException>(() => s.GetMetadata(0.5f));
        s.Destroy(); // twice is harmless
    }

    [Fact]
    public void A_spline_object_is_removed_with_its_points_when_the_spline_is_destroyed()
    {
        using var w = new TestWorld();
        var c = SplineComponent.Create(w.World, Row, 0.2f, new[] { 1f, 0.5f, 0.5f, 1f }, "Path", withPointObjects: true);
        Assert.Equal(4, c.PointObjects.Count);
        Assert.Equal(Row[2], c.PointObjects[2].Transform.Position);
        Near(Row[1], c.GetWorldPosition(1f / 3));
        // The spline is taken from the component first and destroyed on its own; the object and
        // its four point objects follow only after the frame has run.
        var spline = c.Spline;
        spline.Destroy();
        w.Frames(1);
        Assert.True(c.Object.IsDestroyed);
        Assert.All(c.PointObjects, p => Assert.True(p.IsDestroyed));
        Assert.Null(w.World.Find("Path"));
    }

    [Fact]
    public void Destroying_the_object_marks_its_spline_destroyed()
    {
        using var w = new TestWorld();
        var c = SplineComponent.Create(w.World, Row, 0.2f);
        var spline = c.Spline;
        // The opposite way round: the object is destroyed, and a spline reference held elsewhere
        // must find out.
        w.World.Destroy(c.Object);
        w.Frames(1);
        Assert.True(spline.IsDestroyed);
    }

    /// <summary>
    /// Supplies metadata from a child object. The field can be changed from outside, so the test
    /// can alter it after the spline has been sampled.
    /// </summary>
    sealed class Meta : Component, ISplineMetadata
    {
        public float value;
        public float SplineMetadata => value;
    }

    [Fact]
    public void A_spline_can_take_its_points_and_metadata_from_child_objects_and_a_copy_gets_its_own()
    {
        using var w = new TestWorld();
        var o = w.Spawn("Authored");
        // The object is moved away from the origin to tell the two spaces apart: the spline itself
        // answers in local space, z = 2, and the component in world space, z = 102.
        o.Transform.Position = new Vector3(0, 0, 100);
        var c = o.AddComponent<SplineComponent>();
        // Set while there are no children yet. The spline is first asked for after the loop, when
        // all three points exist.
        c.pointsFromChildren = true;
        for (int i = 0; i < 3; i++)
        {
            var p = w.World.CreateObject("P" + i, o.Transform);
            p.Transform.LocalPosition = new Vector3(0, 0, i * 2);
            p.AddComponent(new Meta { value = i * 0.5f });
        }
        Assert.Equal(new Vector3(0, 0, 2), c.Spline.GetPosition(0.5f));
        Assert.Equal(new Vector3(0, 0, 102), c.GetWorldPosition(0.5f));
        Assert.Equal(0.25f, c.Spline.GetMetadata(0.25f), 5);
        // The middle point goes from 0.5 to 1, so a quarter of the way along, half way between
        // points 0 and 1, the value goes from 0.25 to 0.5.
        o.Transform.GetChild(1).Object.GetComponent<Meta>()!.value = 1; // read when sampled, not copied
        Assert.Equal(0.5f, c.Spline.GetMetadata(0.25f), 5);
        var copy = w.World.Instantiate(o).GetComponent<SplineComponent>()!;
        Assert.NotSame(c.Spline, copy.Spline);
        // If the copy shared the spline, this call would destroy the copy's path as well.
        c.Spline.Destroy();
        Assert.False(copy.Spline.IsDestroyed);
    }

    [Fact]
    public void Sampling_is_deterministic()
    {
        var a = Spline.Create(Row, 0.3f);
        var b = Spline.Create(Row, 0.3f);
        // Compared for exact equality, since even a rounding difference would let two runs drift
        // apart.
        for (int i = 0; i <= 20; i++)
            Assert.Equal(a.GetPosition(i / 20f), b.GetPosition(i / 20f));
    }
}
