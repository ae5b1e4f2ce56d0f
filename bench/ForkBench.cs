/*
 * Takes two measurements of the same level in one pass: a tight loop of forks from a single held
 * probe, then a complete difficulty measurement. Both share one set of world options. Apart from
 * the stopwatch times, each cost is a counter's reading after the work less its reading before, so
 * set-up and warm-up must come before the first readings. Results go to the console and,
 * unrounded, into the figures.
 */
using System.Diagnostics;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Bench;

/// <summary>
/// What one <see cref="Slingline.Platform.World.Fork"/> costs: bytes and time per fork of a level
/// held at a jump's edge, as the difficulty measurement forks it for every try.
/// </summary>
public static class ForkBench
{
    const int Level = 5, Warmup = 5, Forks = 40;

    public static void Run(Figures figures)
    {
        if (BenchWorlds.ContentRoot is not { } content) { Console.WriteLine("fork bench skipped: no source tree above the bench"); return; }
        var options = new WorldOptions { ContentRoot = content, ComponentAssemblies = new[] { BenchWorlds.GameAssembly }, Packages = StandardPackages.List };
        using var edge = new DifficultyProbe(options, Level);
        edge.ToEdge(1);
        using var holding = edge.Fork();
        holding.Hold(30);
        // Discarded forks let first-call compilation happen before any counter is read.
        for (int i = 0; i < Warmup; i++) holding.Fork().Dispose();
        // Clears the garbage of set-up and warm-up, so that collecting it is not charged to the
        // measured forks.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var pausedBefore = GC.GetTotalPauseDuration();
        int gcsBefore = GC.CollectionCount(0);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var times = new double[Forks];
        for (int i = 0; i < Forks; i++)
        {
            var clock = Stopwatch.StartNew();
            var fork = holding.Fork();
            // Read before the disposal, so median and mean cover the fork alone, while bytes, CPU
            // and collector pause also include disposing it.
            times[i] = clock.Elapsed.TotalMilliseconds;
            fork.Dispose();
        }
        // Processor time is summed over the process's threads, so it can exceed the wall time.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Forks;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Forks;
        double gcMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds / Forks;
        int gcs = GC.CollectionCount(0) - gcsBefore;
        Array.Sort(times);
        // With 40 sorted times this takes index 20, the upper of the two middle values.
        double median = times[Forks / 2], mean = times.Average();
        Console.WriteLine(Program.Inv($"  fork of level {Level} held at a jump's edge: {bytes / 1e6:F3} MB, median {median:F3} ms, mean {mean:F3} ms, process CPU {cpu:F3} ms a fork and its disposal ({Forks} forks; collector paused {gcMs:F3} ms a fork, {gcs} collections)"));
        figures.Add("fork_bytes", bytes);
        figures.Add("fork_median_ms", median);
        figures.Add("fork_mean_ms", mean);
        figures.Add("fork_gc_pause_ms", gcMs);
        figures.Add("fork_cpu_ms", cpu);

        // the difficulty measurement of the level, which forks for every try
        GC.Collect();
        // Counts allocations on every thread, unlike the loop's counter, which sees just the
        // calling one.
        long allBefore = GC.GetTotalAllocatedBytes(precise: true);
        var cpuRun = Process.GetCurrentProcess().TotalProcessorTime;
        var run = Stopwatch.StartNew();
        var jumps = DifficultyRun.Measure(options, new[] { Level });
        double seconds = run.Elapsed.TotalSeconds;
        double runCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuRun).TotalSeconds;
        double runBytes = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
        Console.WriteLine(Program.Inv($"  difficulty run of level {Level} ({jumps.Count} jumps): {runBytes / 1e6:F0} MB allocated, {seconds:F2} s, {runCpu:F1} CPU-s"));
        figures.Add("difficulty_level_bytes", runBytes);
        figures.Add("difficulty_level_s", seconds);
        figures.Add("difficulty_level_cpu_s", runCpu);
    }
}
