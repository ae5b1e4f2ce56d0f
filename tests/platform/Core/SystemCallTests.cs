/*
 * Checks how a world takes in systems from packages and calls them. WithCounter builds a TestWorld
 * with one extra package, whose Install hands the world a Counter; the tests then run frames and
 * read the counts back from that same object. Other tests compare the system lists of differently
 * used worlds, or expect an InvalidOperationException for a late or doubled install. The tuple
 * hands the world to the caller, which must dispose it.
 */
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.Deformer;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Packages;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using Slingline.Platform.Tweening;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Core;

public class SystemCallTests
{
    public sealed class Counter : IWorldService, IFrameSystem, IPhysicsStepSystem
    {
        public int Frames, Steps;
        /// <summary>
        /// Makes FrameUpdate throw after it has counted the call, so Frames still shows how often
        /// the system was reached.
        /// </summary>
        public bool Throw;
        public void Attach(World world) { }
        public void FrameUpdate() { Frames++; if (Throw) throw new InvalidOperationException("broken system"); }
        public void PhysicsStep(float dt) => Steps++;
    }

    sealed class CounterPackage : IEnginePackage
    {
        /// <summary>
        /// Null until the world under construction calls Install; WithCounter reads it only after
        /// the TestWorld constructor has returned.
        /// </summary>
        public Counter? Counter;
        public void Install(World world) => Counter = world.Install(new Counter());
    }

    static (TestWorld, Counter) WithCounter()
    {
        var package = new CounterPackage();
        var t = new TestWorld(package);
        return (t, package.Counter!);
    }

    [Fact]
    public void Frame_and_step_systems_cost_no_garbage_per_frame()
    {
        var (t, c) = WithCounter();
        using var _ = t;
        // Ten frames to warm up, so one-time allocations fall before the first reading. With the
        // hundred measured ones they make the 110 frames expected below.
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
        var (t, c) = WithCounter();
        using var _ = t;
        c.Throw = true;
        t.Frames(2);
        Assert.Equal(2, c.Frames);
        // Assert.All also passes on an empty list, so the count on the next line is what proves
        // that both failures were reported, one for each frame.
        Assert.All(t.Errors, e => Assert.Matches(@"broken system \(in \w+\.FrameUpdate\)", e));
        Assert.Equal(2, t.Errors.Count());
    }

    [Fact]
    public void The_pipeline_is_declared_when_the_world_is_built_whatever_is_used_first()
    {
        // one world reaches tweens before the pool, the other the pool before particles and tweens
        using var a = new TestWorld();
        a.World.Tweens();
        a.World.Pool();
        a.Frames();
        using var b = new TestWorld();
        b.World.Pool();
        b.Spawn("Sparks", new ParticleSystem());
        b.World.Tweens();
        b.Frames();

        // The two worlds hold different instances, so the order is compared by type. NotEmpty
        // below keeps two empty lists from passing as equal.
        Assert.Equal(a.World.FrameSystems.Select(s => s.GetType()), b.World.FrameSystems.Select(s => s.GetType()));
        Assert.Equal(a.World.StepSystems.Select(s => s.GetType()), b.World.StepSystems.Select(s => s.GetType()));
        Assert.NotEmpty(a.World.FrameSystems);
    }

    [Fact]
    public void A_package_of_the_host_runs_after_the_engine_s_and_systems_join_only_while_the_world_is_built()
    {
        var (t, c) = WithCounter();
        using var _ = t;
        using var standard = new TestWorld();
        Assert.Equal(standard.World.FrameSystems.Count + 1, t.World.FrameSystems.Count);
        // One Counter serves both interfaces, so the same instance must close the frame list and
        // the step list.
        Assert.Same(c, t.World.FrameSystems[^1]);
        Assert.Same(c, t.World.StepSystems[^1]);

        var late = Assert.Throws<InvalidOperationException>(() => t.World.Install(new Counter()));
        Assert.Contains("installed while the world is built", late.Message);

        // a bare world has no systems, and reading one does not make it
        using var bare = new World();
        // Service throws with the missing type's name, while TryGetService returns null. The empty
        // list between them shows that the failed lookup added no system.
        var missing = Assert.Throws<InvalidOperationException>(() => bare.Service<TweenEngine>());
        Assert.Contains("TweenEngine", missing.Message);
        Assert.Empty(bare.FrameSystems);
        Assert.Null(bare.TryGetService<TweenEngine>());
    }

    [Fact]
    public void A_package_installed_twice_is_refused_while_the_world_is_built()
    {
        var twice = new[] { StandardPackages.List[0], StandardPackages.List[0] };
        var e = Assert.Throws<InvalidOperationException>(() => new World(new WorldOptions { Packages = twice }));
        Assert.Contains("installed twice", e.Message);
    }
}
