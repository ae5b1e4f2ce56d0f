using System.Diagnostics;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Autoplay;
using Slingline.Platform;

namespace Slingline.Bench;

/// <summary>
/// A level played by the built-in player, headless at 1/60 s per frame: every frame from the first
/// landing to the win screen timed and weighed, and the last tenth of the level against the first.
/// Levels longer than the shipped ones are made from the first level (<see cref="PlayedLevels"/>).
/// </summary>
public static class PlayedLevelBench
{
    const float Dt = 1f / 60f;
    const int MaxFrames = 400_000, IdleWarmup = 120, IdleFrames = 600;

    public static void Run(Figures figures, int chunks)
    {
        // a silent round first, so the measured one does not pay for compiling the game's code
        Play(5, null);
        var measured = Play(chunks, figures);
        // The same level again: the game is deterministic, so its own garbage comes again at the
        // same frame. Now and then the runtime books one allocation quantum (about 8 KB) to the
        // game thread at a random moment with no collection in that frame, in either play; only
        // what both plays allocate at a frame is the game's.
        var again = Play(chunks, null);
        if (measured == null || again == null) return;
        long repeated = 0;
        int frames = 0;
        for (int i = 0; i < Math.Min(measured.Count, again.Count); i++)
            if (measured.BytesOf(i) > 0 && again.BytesOf(i) > 0)
            {
                repeated += Math.Min(measured.BytesOf(i), again.BytesOf(i));
                frames++;
            }
        Console.WriteLine($"    played again: {again.Count} frames, {again.TotalBytes / (double)Math.Max(1, again.Count):F1} bytes/frame; {frames} frames allocated in both plays ({repeated} bytes)");
        figures.Add("repeated_bytes_per_frame", repeated / (double)Math.Max(1, measured.Count));
        figures.Add("frames_allocating_in_both_plays", frames);
    }

    /// <summary>The level loaded and left alone: the player waits at the first edge.</summary>
    public static void Idle(Figures figures, int chunks)
    {
        Play(5, null);
        using var world = Load(chunks, out var log);
        if (world == null) return;
        var series = new FrameSeries(IdleWarmup);
        series.Run(world, IdleWarmup, Dt);
        series = new FrameSeries(IdleFrames);
        series.Run(world, IdleFrames, Dt);
        Console.WriteLine($"{chunks,3} chunks idle: {series.Summary()}");
        figures.Add("", series);
        figures.Add("chunks", chunks);
    }

    static World? Load(int chunks, out LogCounter log)
    {
        var content = PlayedLevels.ContentWith(chunks);
        var world = BenchWorlds.Create(contentRoot: content);
        log = new LogCounter(world.Log);
        if (world.Scenes.LoadSceneNow(1)) return world;
        Console.WriteLine($"{chunks} chunks: the level could not be loaded: {log.FirstError}");
        world.Dispose();
        return null;
    }

    static FrameSeries? Play(int chunks, Figures? figures)
    {
        using var world = Load(chunks, out var log);
        if (world == null) return null;
        var player = new Autoplayer();
        player.Begin(world);
        // to the first landing, unmeasured
        var driver = new FrameDriver(world, new FixedFrameTime(Dt));
        driver.AddBeforeStep(player);
        for (int f = 0; f < MaxFrames && world.FindFirst<PlayerBrain>()?.Landed_Platform == null; f++) driver.RunFrame();
        // then every frame to the win (or lose) screen; the built-in player stands for a person and is not timed
        var series = new FrameSeries(MaxFrames);
        var end = new EndScreen();
        driver.AddBeforeStep(series);
        driver.AddAfterFrame(series);
        driver.AddAfterFrame(end);
        driver.FrameLimit = driver.FramesRun + MaxFrames;
        var wall = Stopwatch.StartNew();
        series.CountCollections(driver.Run);
        wall.Stop();
        if (figures == null) return series;

        int n = series.Count, tenth = Math.Max(1, n / 10);
        var first = series.Slice(0, tenth);
        var last = series.Slice(n - tenth, n);
        var ropes = world.FindFirst<RopeBrain>()?.SpawnedRopes.Count ?? 0;
        var worst = series.WorstAllocation();
        double speed = n * Dt / wall.Elapsed.TotalSeconds;
        Console.WriteLine($"{chunks,3} chunks played ({(end.Won ? "won" : "NOT won")}, {n} frames, {ropes} ropes): {series.Summary()}");
        Console.WriteLine($"    first tenth mean {first.Mean:F3} ms, last tenth mean {last.Mean:F3} ms (x{last.Mean / first.Mean:F2}); worst allocation {worst.Bytes} bytes at frame {worst.Frame}");
        Console.WriteLine($"    simulation speed {speed:F0}x real time (built-in player included); errors logged {log.Errors}{(log.FirstError != null ? ": " + log.FirstError : "")}");
        if (Environment.GetEnvironmentVariable("BENCH_ALLOCATING_FRAMES") != null)
            for (int i = 0; i < n; i++)
                if (series.BytesOf(i) > 0) Console.WriteLine($"    frame {i}: {series.BytesOf(i)} bytes");
        figures.Add("", series);
        figures.Add("chunks", chunks);
        figures.Add("won", end.Won ? 1 : 0);
        figures.Add("first_tenth_mean_ms", first.Mean);
        figures.Add("last_tenth_mean_ms", last.Mean);
        figures.Add("last_over_first", last.Mean / first.Mean);
        figures.Add("sim_speed_x_real_time", speed);
        return series;
    }

    sealed class EndScreen : IAfterFrame
    {
        public bool Won;

        public void AfterFrame(FrameDriver frame)
        {
            var ui = LevelUI.ui;
            Won = ui?.ScreenLevelCompleted is { ActiveInHierarchy: true };
            if (Won || ui?.ScreenLevelFailed is { ActiveInHierarchy: true }) frame.Stop();
        }
    }
}
