using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Core;

public class SystemCallTests
{
    public sealed class Counter : IWorldService, IFrameSystem, IPhysicsStepSystem
    {
        public int Frames, Steps;
        public bool Throw;
        public void Attach(World world) { }
        public void FrameUpdate() { Frames++; if (Throw) throw new InvalidOperationException("broken system"); }
        public void PhysicsStep(float dt) => Steps++;
    }

    [Fact]
    public void Frame_and_step_systems_cost_no_garbage_per_frame()
    {
        using var t = new TestWorld();
        var c = t.World.Service<Counter>();
        t.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(110, c.Frames);
        Assert.True(c.Steps > 0);
    }

    [Fact]
    public void A_failing_system_is_reported_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        var c = t.World.Service<Counter>();
        c.Throw = true;
        t.Frames(2);
        Assert.Equal(2, c.Frames);
        Assert.All(t.Errors, e => Assert.Matches(@"broken system \(in \w+\.FrameUpdate\)", e));
        Assert.Equal(2, t.Errors.Count());
    }
}
