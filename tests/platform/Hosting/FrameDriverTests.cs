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
            StartRoutine(AtEnd());
        }

        IEnumerator<Wait> AtEnd()
        {
            yield return Wait.EndOfFrame;
            Seen.Add("end of frame");
        }
    }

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
        var driver = new FrameDriver(world, new FixedFrameTime(0.25f), a) { FrameLimit = 1 };
        driver.AddBeforeStep(a);
        driver.AddBeforeStep(b);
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
        var pause = new Recorder(seen, "pause") { OnBeforeStep = f => f.FrameTime = 0 };
        var gone = new Recorder(seen, "gone");
        var driver = new FrameDriver(world, new FixedFrameTime(0.25f));
        driver.AddBeforeStep(gone);
        driver.AddBeforeStep(pause);
        Assert.True(driver.RemoveBeforeStep(gone));

        driver.RunFrame();

        Assert.Equal(new[] { "pause before 0", "update, frame time 0", "end of frame" }, seen);
        Assert.Equal(0f, world.Time.Time);
    }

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
        for (int i = 0; i < 60; i++) driver.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) driver.RunFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
        Assert.Equal(0.2f, t.World.Time.Time, 5);
    }
}
