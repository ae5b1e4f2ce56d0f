/*
 * Covers how a held rope lengthens under tension and stops doing so once torn off. Attached builds
 * a fixture with one rope from a grapple point to the hand; the tests then move the feet, step
 * frames and compare the rope's rest length before and after. The last test measures the memory
 * allocated per frame in both conditions, after a settling run.
 */
using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Platform;

namespace Slingline.Game.Tests.Rope;

public class RopeBrainGiveTests
{
    /// <summary>
    /// The grapple point is at z 10 and the hand at z 9.5, both at height 1.2, so the rope starts
    /// half a unit long between its ends. The caller owns the fixture and has to dispose it.
    /// </summary>
    static (RopeBrainFixture f, RopeInfo info, Transform grapple) Attached()
    {
        var f = new RopeBrainFixture();
        var grapple = f.GrapplePoint(new Vector3(0, 1.2f, 10)).Transform;
        f.PlaceFeet(new Vector3(0, 0.5f, 9.5f));
        return (f, f.Press(f.PlainChunk(0), grapple)!, grapple);
    }

    [Fact]
    public void A_rope_stretched_ten_units_past_its_rest_length_gains_three_hundredths_that_frame()
    {
        var (f, info, grapple) = Attached();
        using var _ = f;
        var rope = RopeBrainFixture.RopeOf(info);
        // the hand pulled straight back, 10 units past the rope's rest length
        f.PlaceFeet(new Vector3(0, 0.5f, 10 - rope.RestLength - 10));
        // The rope gains about 0.03 in a frame, so these three frames bring the stretch down to
        // roughly 9.91, still within the range accepted below.
        f.T.Frames(3);

        float restBefore = rope.RestLength;
        f.T.Frames();

        // The info object keeps the rest length as it was before this frame's gain, so the gain
        // can be worked out from its two lengths: a stretch of 10 times 0.003 gives 0.03.
        Assert.Equal(restBefore, info.active_RopeRestLength);
        float stretch = info.active_RopeCurrentLength - info.active_RopeRestLength;
        Assert.InRange(stretch, 9.9f, 10.1f);
        Assert.Equal(restBefore + stretch * 0.003f, rope.RestLength, 5);
        Assert.InRange(rope.RestLength - restBefore, 0.0297f, 0.0303f);
        Assert.Empty(f.Problems);
    }

    [Fact]
    public void While_held_the_rope_gives_every_frame_and_after_the_tear_off_it_keeps_its_length()
    {
        var (f, info, _) = Attached();
        using var __ = f;
        var rope = RopeBrainFixture.RopeOf(info);
        float start = rope.RestLength;
        float last = start;
        // Thirty steps of 0.2 move the hand 6 units back, to 6.5 from the grapple point. The pull
        // outruns the give, so the rest length has to rise strictly on each frame.
        for (int i = 1; i <= 30; i++)
        {
            f.PlaceFeet(new Vector3(0, 0.5f, 9.5f - 0.2f * i));
            f.T.Frames();
            Assert.True(rope.RestLength > last, $"frame {i}: rest length {rope.RestLength} did not grow past {last}");
            last = rope.RestLength;
        }
        Assert.True(rope.CalculateLength() > start + 5, "the pull-back stretched it");

        f.Brain.DetatchRope();
        f.T.Frames();
        // Read one frame after the release, then compared exactly after the hand has moved from z
        // -20 to -79: distance to the player no longer matters.
        float released = rope.RestLength;
        for (int i = 0; i < 60; i++)
        {
            f.PlaceFeet(new Vector3(0, 0.5f, -20 - i));
            f.T.Frames();
        }
        Assert.Equal(released, rope.RestLength);
        Assert.False(info.isInitialized || info.isAttachedToPlayer);
    }

    [Fact]
    public void Held_and_torn_off_ropes_allocate_nothing_per_frame_once_settled()
    {
        var (f, info, _) = Attached();
        using var __ = f;
        var rope = RopeBrainFixture.RopeOf(info);
        f.PlaceFeet(new Vector3(0, 0.5f, 4));
        // Lets the rope stop swinging and growing its buffers before anything is measured.
        f.T.Frames(120);

        // each weighed in two spans of 100 frames: garbage made per frame shows in both, while the
        // few kilobytes a busy machine's runtime now and then books to this thread show in one
        // a rope that gains a particle may grow its arrays; every other held frame must be free
        var held = new long[2];
        for (int i = 0; i < 200; i++)
        {
            // Compared again after the frame; if the count changed, that frame's allocation is
            // left out of the sum.
            int n = rope.ParticleCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.T.Frames();
            if (rope.ParticleCount == n) held[i / 100] += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        f.Brain.DetatchRope();
        f.T.Frames(60);
        var torn = new long[2];
        for (int span = 0; span < 2; span++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            f.T.Frames(100);
            torn[span] = GC.GetAllocatedBytesForCurrentThread() - start;
        }

        Assert.True(held.Min() == 0 && torn.Min() == 0, $"held: {held[0]} and {held[1]} bytes, torn off: {torn[0]} and {torn[1]} bytes");
    }
}
