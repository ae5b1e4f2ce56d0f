/*
 * Moves an object carrying a TrailRenderer and checks which points the trail keeps, in what order,
 * and how width and colour follow age. Make spawns the trail in a world of 0.1 s frames, and Move
 * shifts the object before each frame so that every frame sees one step. Points leave in two ways,
 * by growing older than the trail's time or by being overwritten when maxPoints is reached, and
 * the tests set one limit high to watch the other.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Particles;

public class TrailRendererTests
{
    static (TestWorld t, TrailRenderer trail) Make(float time = 0.5f, int maxPoints = 128)
    {
        var t = new TestWorld { FrameTime = 0.1f };
        // The steps used in these tests are 1 unit long, well over the minimum distance, so each
        // moving frame lays a point.
        var trail = new TrailRenderer { time = time, maxPoints = maxPoints, minVertexDistance = 0.1f };
        t.Spawn("Trail", trail);
        return (t, trail);
    }

    static void Move(TestWorld t, TrailRenderer trail, int frames, Vector3 step)
    {
        for (int i = 0; i < frames; i++)
        {
            trail.Transform.Position += step;
            t.Frames(1);
        }
    }

    [Fact]
    public void A_moving_trail_keeps_only_the_points_of_its_time_oldest_first()
    {
        var (t, trail) = Make();
        using var _ = t;
        Move(t, trail, 20, new Vector3(0, 0, 1));
        // 0.5 s at 0.1 s frames: the point laid now and the five before it
        Assert.Equal(6, trail.PointCount);
        for (int i = 0; i < trail.PointCount; i++)
        {
            // The small allowance covers rounding in the summed frame times.
            Assert.True(trail.Clock - trail.GetPoint(i).Time <= trail.time + 1e-4f);
            if (i > 0) Assert.True(trail.GetPoint(i).Position.Z > trail.GetPoint(i - 1).Position.Z);
        }
        // The newest point comes last and lies at the head, so the trail has no gap to its object.
        Assert.Equal(trail.HeadPosition, trail.GetPoint(trail.PointCount - 1).Position);
    }

    [Fact]
    public void A_still_object_lays_no_new_points_and_the_trail_fades_away()
    {
        var (t, trail) = Make();
        using var _ = t;
        Move(t, trail, 5, new Vector3(1, 0, 0));
        t.Frames(1);
        var count = trail.PointCount;
        t.Frames(1);
        Assert.True(trail.PointCount < count);
        t.Frames(10);
        Assert.Equal(1, trail.PointCount); // only the point it stands on, re-laid when the last one aged out
        // With emitting off the point under the object is no longer laid again, so the last one
        // ages out and the count reaches zero.
        trail.emitting = false;
        t.Frames(10);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_full_ring_overwrites_the_oldest_point_and_both_runs_read_in_order()
    {
        // At 100 s nothing ages out during the test, so the limit of 8 points alone decides what
        // is dropped.
        var (t, trail) = Make(time: 100, maxPoints: 8);
        using var _ = t;
        Move(t, trail, 13, new Vector3(0, 1, 0));
        Assert.Equal(8, trail.PointCount);
        // The ring has wrapped after 13 moves, so its content comes as two runs; the first holds
        // the older points, and joined they must read 6 to 13.
        trail.GetPoints(out var first, out var second);
        var all = first.ToArray().Concat(second.ToArray()).Select(p => p.Position.Y).ToArray();
        Assert.Equal(new float[] { 6, 7, 8, 9, 10, 11, 12, 13 }, all);
        Assert.Equal(6, trail.GetPoint(0).Position.Y, 3);
    }

    [Fact]
    public void Reactivating_starts_a_fresh_trail_and_width_and_colour_follow_age()
    {
        var (t, trail) = Make();
        using var _ = t;
        trail.startWidth = 1;
        trail.endWidth = 0;
        Move(t, trail, 4, new Vector3(1, 0, 0));
        trail.Object.SetActive(false);
        // Moved while inactive: if the old points or the old position survived, the trail would
        // stretch from x = 4 to x = 100.
        trail.Transform.Position = new Vector3(100, 0, 0);
        trail.Object.SetActive(true);
        t.Frames(1);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(100, trail.GetPoint(0).Position.X);
        // The argument is an age in seconds: 0.25 is half of the 0.5 s trail time, so width is
        // halfway from 1 to 0, and alpha has also dropped to half.
        Assert.Equal(0.5f, trail.WidthAt(0.25f), 4);
        Assert.Equal(0.5f, trail.ColorAt(0.25f).A, 4);
    }
}
