using System.Diagnostics;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Toolkit;
using Slingline.Platform;

namespace Slingline.Bench;

/// <summary>
/// A level played by the built-in player, headless at 1/60 s per frame: every frame from the first
/// landing to the win screen timed and weighed, and the last tenth of the level against the first.
/// </summary>
public static class PlayedLevelBench
{
    const float Dt = 1f / 60f;
    const int MaxFrames = 400_000;

    public static void Run()
    {
        Console.WriteLine("== played ==");
        // a silent round first, so the measured ones do not pay for compiling the game's code
        Play(5, print: false);
        foreach (var chunks in Environment.GetEnvironmentVariable("PLAYED") is { } only ? new[] { int.Parse(only) } : new[] { 5, 30, 100 }) Play(chunks, print: true);
    }

    public static void Play(int chunks, bool print)
    {
        var content = PlayedLevels.ContentWith(chunks);
        using var world = BenchWorlds.Create(contentRoot: content);
        var log = new LogCounter(world.Log);
        if (!world.Scenes.LoadSceneNow(1)) { Console.WriteLine($"{chunks} chunks: level could not be loaded: {log.FirstError}"); return; }
        if (Environment.GetEnvironmentVariable("PLAYED_LOG") != null) world.Log.EchoToConsole = true;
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
        using var sampler = Environment.GetEnvironmentVariable("ALLOC") != null ? new AllocSampler() : null;
        if (sampler != null) sampler.On = true;
        var wall = Stopwatch.StartNew();
        driver.Run();
        bool won = end.Won;
        wall.Stop();
        if (sampler != null) { sampler.On = false; foreach (var kv in sampler.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"  alloc sample {kv.Value,4} {kv.Key}"); }
        if (!won)
        {
            var brain = world.FindFirst<PlayerBrain>();
            var ids = string.Join(",", world.FindFirst<RopeBrain>()!.SpawnedRopes.Select(r => r.RopeID));
            Console.WriteLine($"rope ids {ids}");
            Console.WriteLine($"{chunks} chunks: the built-in player lost on chunk {brain?.Landed_Platform?.ChunkNumberID} at {brain?.Transform.Position}");
        }
        if (Environment.GetEnvironmentVariable("PLAYED_FRAMES") != null)
            for (int i = 0; i < series.Count; i++)
                if (series.BytesOf(i) > 0) Console.WriteLine($"  frame {i}: {series.BytesOf(i)} bytes");
        if (!print) return;
        int n = series.Count, tenth = Math.Max(1, n / 10);
        var first = series.Slice(0, tenth);
        var last = series.Slice(n - tenth, n);
        var ropes = world.FindFirst<RopeBrain>()?.SpawnedRopes.Count ?? 0;
        var worst = series.WorstAllocation();
        Console.WriteLine($"{chunks,3} chunks played ({(won ? "won" : "NOT won")}, {n} frames, {ropes} ropes): {series.Summary()}");
        Console.WriteLine($"    first tenth mean {first.Mean:F3} ms, last tenth mean {last.Mean:F3} ms (x{last.Mean / first.Mean:F2}); worst allocation {worst.Bytes} bytes at frame {worst.Frame}");
        Console.WriteLine($"    simulation speed {n * Dt / wall.Elapsed.TotalSeconds:F0}x real time; errors logged {log.Errors}{(log.FirstError != null ? ": " + log.FirstError : "")}");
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
