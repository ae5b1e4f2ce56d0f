/*
 * Pins down the order and the ending of a frame as the driver runs it: before-step hooks, update,
 * draw, end of frame, after-frame hooks. Small hooks and components write what they see into a
 * shared list, which the tests compare with the expected sequence. Later tests cover hosts that
 * show a finished frame while the next update already runs on another thread, so their list is
 * locked and two events tie the threads together. Two tests also require that steady frames
 * allocate nothing.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Hosting;

public class FrameDriverTests
{
    /// <summary>Writes what each stage of the frame saw into a shared list.</summary>
    sealed class Recorder : IBeforeStep, IFrameDraw, IAfterFrame
    {
        readonly List<string> _seen;
        readonly string _name;
        /// <summary>
        /// Run after the hook has written its line, so a quit or stop made here does not show in
        /// that line.
        /// </summary>
        public Action<FrameDriver>? OnBeforeStep, OnDraw;
        public Recorder(List<string> seen, string name = "hook") { _seen = seen; _name = name; }

        public void BeforeStep(FrameDriver frame)
        {
            _seen.Add($"{_name} before {frame.FrameIndex}");
            OnBeforeStep?.Invoke(frame);
        }

        public void Draw(FrameDriver frame)
        {
            _seen.Add($"draw {frame.FrameIndex}, victim {Victim(frame)}, last {frame.IsLastFrame}");
            OnDraw?.Invoke(frame);
        }

        public void AfterFrame(FrameDriver frame) => _seen.Add($"{_name} after {frame.FrameIndex}, victim {Victim(frame)}");

        /// <summary>
        /// A destroyed object can be found until its frame ends, so this tells whether the caller
        /// runs before or after that point.
        /// </summary>
        static string Victim(FrameDriver frame) => frame.World.Find("Victim") != null ? "present" : "gone";
    }

    /// <summary>Destroys the victim in its update and notes its own update and end of frame.</summary>
    sealed class Probe : Component, IUpdate
    {
        public List<string> Seen = null!;
        public void Update()
        {
            Seen.Add($"update, frame time {World.Time.UnscaledDeltaTime}");
            World.Destroy(World.Find("Victim"));
            // The routine resumes when the frame ends, which places that moment in the list
            // between the draw and the after-frame hooks.
            StartRoutine(AtEnd());
        }

        IEnumerator<Wait> AtEnd()
        {
            yield return Wait.EndOfFrame;
            Seen.Add("end of frame");
        }
    }

    /// <summary>
    /// The caller owns the world and disposes it.
    /// </summary>
    static (World world, List<string> seen) ProbedWorld()
    {
        var world = new World();
        var seen = new List<string>();
        world.CreateObject("Victim");
        world.CreateObject("Probe").AddComponent(new Probe { Seen = seen });
        return (world, seen);
    }

    [Fact]
    public void A_frame_runs_the_hooks_in_order_around_update_draw_and_end_of_frame()
    {
        var (world, seen) = ProbedWorld();
        using var _ = world;
        var a = new Recorder(seen, "a");
        var b = new Recorder(seen, "b");
        // The recorder is handed over as the drawing host here and is added separately as a hook
        // below; the driver does not register it for the other stages by itself.
        var driver = new FrameDriver(world, new FixedFrameTime(0.25f), a) { FrameLimit = 1 };
        driver.AddBeforeStep(a);
        driver.AddBeforeStep(b);
        // Added in the opposite order to the before-step hooks, so the list shows that each stage
        // keeps its own order of adding.
        driver.AddAfterFrame(b);
        driver.AddAfterFrame(a);

        driver.Run();

        // the draw sees the frame's update but not its destroys; after-frame hooks see the frame ended
        Assert.Equal(new[]
        {
            "a before 0", "b before 0", "update, frame time 0.25", "draw 0, victim present, last True", "end of frame",
            "b after 0, victim gone", "a after 0, victim gone",
        }, seen);
        Assert.Equal(1, driver.FramesRun);
        Assert.Equal(1, world.Time.FrameCount);
    }

    [Fact]
    public void A_before_step_hook_may_replace_the_frame_time_and_a_removed_hook_is_not_called()
    {
        var (world, seen) = ProbedWorld();
        using var _ = world;
        // The hook runs before the world steps, so its zero replaces the 0.25 from the time source
        // for this very frame. The update and the end of frame still happen, but the clock stands
        // still.
        var pause = new Recorder(seen, "pause") { OnBeforeStep = f => f.FrameTime = 0 };
        var gone = new Recorder(seen, "gone");
        var driver = new FrameDriver(world, new FixedFrameTime(0.25f));
        driver.AddBeforeStep(gone);
        driver.AddBeforeStep(pause);
        Assert.True(driver.RemoveBeforeStep(gone));

        driver.RunFrame();

        // No draw line appears, since this driver was given no host to draw with.
        Assert.Equal(new[] { "pause before 0", "update, frame time 0", "end of frame" }, seen);
        Assert.Equal(0f, world.Time.Time);
    }

    /// <summary>
    /// A limit of 0 means no frame at all, not an unlimited run.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void A_run_stops_at_the_frame_limit(long limit, long frames)
    {
        using var world = new World();
        var driver = new FrameDriver(world, new FixedFrameTime(0.02f)) { FrameLimit = limit };
        driver.Run();
        Assert.Equal(frames, driver.FramesRun);
        Assert.Equal(frames, world.Time.FrameCount);
    }

    [Fact]
    public void A_run_ends_with_the_frame_in_which_the_game_quits_or_the_host_stops_and_the_draw_knows_it()
    {
        var seen = new List<string>();
        using (var world = new World())
        {
            // Quitting before the step of frame 2 does not cut that frame short. It is still
            // updated and drawn, which makes three frames, 0 to 2, and its draw already sees that
            // it is the last.
            var quitter = new Recorder(seen, "q") { OnBeforeStep = f => { if (f.FrameIndex == 2) f.World.Service<Application>().Quit(); } };
            var driver = new FrameDriver(world, new FixedFrameTime(0.02f), quitter);
            driver.AddBeforeStep(quitter);
            driver.Run();
            Assert.Equal(3, driver.FramesRun);
            Assert.Equal("draw 2, victim gone, last True", seen[^1]);
        }
        seen.Clear();
        using (var world = new World())
        {
            // a window closed by the player: the draw stops the run
            var host = new Recorder(seen) { OnDraw = f => { if (f.FrameIndex == 4) f.Stop(); } };
            // The limit of 100 only keeps the run finite should the stop fail.
            var driver = new FrameDriver(world, new FixedFrameTime(0.02f), host) { FrameLimit = 100 };
            driver.Run();
            Assert.Equal(5, driver.FramesRun);
            Assert.Equal("draw 4, victim gone, last False", seen[^1]); // the stop came after the check
        }
    }

    sealed class Empty : IBeforeStep, IFrameDraw, IAfterFrame
    {
        public int Calls;
        public void BeforeStep(FrameDriver frame) => Calls++;
        public void Draw(FrameDriver frame) => Calls++;
        public void AfterFrame(FrameDriver frame) => Calls++;
    }

    [Fact]
    public void Steady_frames_of_the_driver_allocate_nothing()
    {
        using var world = new World();
        var hooks = new Empty();
        var driver = new FrameDriver(world, new FixedFrameTime(1f / 60f), hooks);
        driver.AddBeforeStep(hooks);
        driver.AddAfterFrame(hooks);
        // Warm-up frames, so that one-time allocations such as growing buffers are over before the
        // counting starts.
        for (int i = 0; i < 60; i++) driver.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) driver.RunFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 60 warm-up frames and 600 measured ones, with three calls in each.
        Assert.Equal(660 * 3, hooks.Calls);
    }

    [Fact]
    public void Test_worlds_run_their_frames_through_the_driver()
    {
        using var t = new TestWorld { FrameTime = 0.1f };
        var seen = new List<string>();
        t.Driver.AddAfterFrame(new Recorder(seen));
        t.Frames(2);
        Assert.Equal(new[] { "hook after 0, victim gone", "hook after 1, victim gone" }, seen);
        // Frames passes the world's FrameTime to the driver: two frames of 0.1 s.
        Assert.Equal(0.2f, t.World.Time.Time, 5);
    }

    /// <summary>A host whose swap may run beside the next update; a swap beside one says it has begun and waits until that update has.</summary>
    sealed class Presenter(List<string>? seen, bool beside, ManualResetEventSlim? updateStarted = null, ManualResetEventSlim? presenting = null) : IFrameDraw, IFramePresent
    {
        public bool UpdateRanBesideEverySwap = true;

        public void Draw(FrameDriver frame)
        {
            // The lock is needed because a swap and an update may write to the list from different
            // threads.
            if (seen != null) lock (seen) seen.Add($"draw {frame.FrameIndex}");
        }

        public bool ShowBesideNextUpdate(FrameDriver frame) => beside;

        public void Present(FrameDriver frame)
        {
            // FramesRun already counts the frame being shown, so the first swap, with FramesRun at
            // 1, is noted as frame 0.
            if (seen != null) lock (seen) seen.Add($"present {frame.FramesRun - 1}");
            // Set only after the line is written. The update beside this swap waits for it before
            // writing its own, which keeps "present" ahead of "update" in the list.
            presenting?.Set();
            if (updateStarted == null || frame.FramesRun == frame.FrameLimit) return; // the last one has no update beside it
            // The time limit turns a partner that never comes into a failed check instead of a
            // hanging test.
            if (!updateStarted.Wait(TimeSpan.FromSeconds(10))) UpdateRanBesideEverySwap = false;
            updateStarted.Reset();
        }
    }

    sealed class Signal : Component, IUpdate
    {
        public ManualResetEventSlim Begun = null!, Presenting = null!;
        public List<string> Seen = null!;
        /// <summary>
        /// Thread holds the id from the latest update only; Frames lets the first update skip the
        /// wait, as no swap comes before it.
        /// </summary>
        public int Thread, Frames;
        public bool RanBesideEverySwap = true;
        public void Update()
        {
            // every update after the first has a swap beside it, which must begin while this one runs
            if (Frames++ > 0 && !Presenting.Wait(TimeSpan.FromSeconds(10))) RanBesideEverySwap = false;
            Presenting.Reset();
            lock (Seen) Seen.Add("update");
            Thread = Environment.CurrentManagedThreadId;
            Begun.Set();
        }
    }

    [Fact]
    public void A_swap_shown_beside_the_next_update_runs_while_that_update_does_and_the_last_frame_is_shown_at_once()
    {
        using var world = new World();
        var seen = new List<string>();
        using var started = new ManualResetEventSlim();
        using var presenting = new ManualResetEventSlim();
        var signal = (Signal)world.CreateObject("Signal").AddComponent(new Signal { Begun = started, Presenting = presenting, Seen = seen });
        var host = new Presenter(seen, beside: true, started, presenting);
        // Present reads the limit of 3 as well, to recognise the last swap.
        using var driver = new FrameDriver(world, new FixedFrameTime(0.02f), host) { FrameLimit = 3 };

        driver.Run();

        // each waits for the other to begin: had they run one after the other, one would have waited in vain
        Assert.True(host.UpdateRanBesideEverySwap);
        Assert.True(signal.RanBesideEverySwap);
        // The last update ran on a thread other than the one that called Run.
        Assert.NotEqual(Environment.CurrentManagedThreadId, signal.Thread);
        // After "draw 2" comes its swap and nothing more: with no further update to run beside,
        // the last frame is not held back.
        Assert.Equal(new[] { "update", "draw 0", "present 0", "update", "draw 1", "present 1", "update", "draw 2", "present 2" }, seen);
        Assert.True(driver.UpdatedBesidePresent);
    }

    sealed class Faller : Component, IUpdate
    {
        /// <summary>
        /// Uses the frame time, the world's random numbers and a body's position together, so an
        /// update that ran twice, was skipped or saw another frame time would end somewhere else.
        /// </summary>
        public void Update() => Transform.Position += new System.Numerics.Vector3(0, -World.Time.DeltaTime * (float)World.Random.NextDouble(), 0);
    }

    static World FallingWorld()
    {
        // Both worlds need the same seed, or their random falls would differ whatever the driver
        // does.
        var world = new World(new WorldOptions { Seed = 5 });
        var body = world.CreateObject("Body");
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>();
        body.AddComponent<Faller>();
        var floor = world.CreateObject("Floor");
        floor.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(20, 1, 20);
        floor.Transform.Position = new System.Numerics.Vector3(0, -3, 0);
        return world;
    }

    [Fact]
    public void Frames_shown_beside_the_next_update_play_exactly_as_frames_shown_at_once_and_allocate_nothing()
    {
        using var once = FallingWorld();
        using var beside = FallingWorld();
        var a = new FrameDriver(once, new FixedFrameTime(1f / 60f), new Presenter(null, beside: false));
        using var b = new FrameDriver(beside, new FixedFrameTime(1f / 60f), new Presenter(null, beside: true));
        // Two seconds of play in both worlds, which also serves as warm-up for the allocation
        // count below.
        for (int i = 0; i < 120; i++) { a.RunFrame(); b.RunFrame(); }
        Assert.Equal(once.Find("Body")!.Transform.Position, beside.Find("Body")!.Transform.Position);
        Assert.True(b.UpdatedBesidePresent);

        // The runtime counts allocated bytes per thread. What the update allocates on its other
        // thread is missing from this count, so the driver's own figure is summed up beside it.
        long mine = GC.GetAllocatedBytesForCurrentThread(), elsewhere = 0;
        for (int i = 0; i < 300; i++) { b.RunFrame(); elsewhere += b.UpdateBytesElsewhere; }
        Assert.Equal((0L, 0L), (GC.GetAllocatedBytesForCurrentThread() - mine, elsewhere));
    }
}
