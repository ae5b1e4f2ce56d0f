using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Tests.Rope;

// Rope objects are made with the level and reused oldest first once all of them have been used.
public class RopeReserveTests
{
    [Fact]
    public void Past_the_reserve_the_oldest_rope_is_taken_down_and_reused_never_the_held_one_and_a_press_allocates_nothing()
    {
        using var f = new RopeBrainFixture();
        int reserve = f.Rsm.ropeReserve;
        var grapple = f.GrapplePoint(new Vector3(0, 1, 1)).Transform;
        var made = new List<RopeInfo>();
        long pressBytes = 0;
        for (int chunk = 0; chunk < reserve * 3; chunk++)
        {
            var c = f.PlainChunk(chunk);
            f.T.ClearLog(); // the test's own log record must not grow inside the measurement
            long before = GC.GetAllocatedBytesForCurrentThread();
            var info = f.Press(c, grapple)!;
            // once every object has been round once, lists have their room and a press makes no garbage
            if (chunk >= 2 * reserve) pressBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(info.isAttachedToPlayer);
            Assert.Equal(chunk, info.RopeID);
            made.Add(info);
            f.T.Frames(3);
            f.Brain.DetatchRope();
            f.T.Frames(3);
        }

        // as many rope objects as the reserve, each used in turn; the simulated ones are the live ones
        Assert.Equal(reserve, made.Select(r => r.Object).Distinct().Count());
        Assert.Same(made[0].Object, made[reserve].Object);
        Assert.InRange(f.Solver.Ropes.Count, 1, reserve);
        // taken-down ropes gave their flung bodies back
        Assert.InRange(f.World.Pool().CountSpawned(f.DetacherTemplate), 1, reserve);
        // the newest rope is whole: both ends held, the start on the grapple point
        var last = made[^1];
        Assert.Same(grapple, last.active_attachment1!.target);
        Assert.True(RopeBrainFixture.RopeOf(last).ParticleCount >= 2);
        Assert.Equal(0, pressBytes);
        Assert.Empty(f.Problems);
        Assert.Equal(new[] { "rope created" }, f.T.Lines.Take(1));
    }
}
