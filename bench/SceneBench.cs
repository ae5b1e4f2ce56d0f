/*
 * Loads each scene of the build list in a world of its own and reports load time, reload time,
 * contents and frame cost. RunScene fixes the order: create the world, attach a LogCounter, load
 * once, reload repeatedly, take a census, run the warm-up frames and then the measured ones. The
 * counter listens from before the first load, so it can explain a failure, and is reset after the
 * warm-up so that its closing note covers only the measured frames. Census walks the object trees
 * of the loaded scenes to print their size beside the timings.
 */
using System.Diagnostics;
using Slingline.Platform;

namespace Slingline.Bench;

/// <summary>
/// Every scene of the build list, headless: load time (the first load in its own world, then
/// reloads of the same scene, as a retry after a fall does), then frames of world.Step(1/60 s) after
/// a warm-up, timed and weighed one by one.
/// </summary>
public static class SceneBench
{
    const int Reloads = 30, WarmupFrames = 120, Frames = 600;

    public static void Run(Figures figures)
    {
        if (BenchWorlds.ContentRoot == null) { Console.WriteLine("no content folder found above the bench; scene bench skipped"); return; }
        var (list, error) = BenchWorlds.BuildList();
        if (list.Count == 0) { Console.WriteLine($"scene bench skipped: {error ?? "build.json lists no scenes"}"); return; }
        Console.WriteLine($"{list.Count} scene(s) in the build list; frame = world.Step(1/60 s), {WarmupFrames} warm-up frames, then {Frames} measured");
        // Only the first scene is marked as including JIT time, because later ones reuse code that
        // is already compiled.
        for (int i = 0; i < list.Count; i++) RunScene(figures, i, list[i], firstInProcess: i == 0);
    }

    static void RunScene(Figures figures, int index, string file, bool firstInProcess)
    {
        Console.WriteLine($"[{index}] {file}");
        // World creation has its own stopwatch, so the first load time below does not include it.
        var create = Stopwatch.StartNew();
        using var world = BenchWorlds.Create();
        create.Stop();
        // Attached before the load, because the failure message further down comes from the first
        // error it catches.
        var log = new LogCounter(world.Log);

        var cold = Stopwatch.StartNew();
        bool ok = world.Scenes.LoadSceneNow(index);
        cold.Stop();
        if (!ok)
        {
            Console.WriteLine($"  could not be loaded: {log.FirstError ?? "no error in the log"}");
            return;
        }
        // no collection forced between reloads: one reload's garbage is collected during a later one, as in play
        var reloads = new double[Reloads];
        // Starting values, turned into differences after the loop. A gen2 collection also raises
        // the gen0 count, so the two numbers overlap.
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Reloads; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Scenes.LoadSceneNow(index);
            reloads[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Average per reload in whole bytes, for allocations made on this thread.
        bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / Reloads;
        gen0 = GC.CollectionCount(0) - gen0;
        gen2 = GC.CollectionCount(2) - gen2;
        var sorted = (double[])reloads.Clone();
        Array.Sort(sorted);
        // The median averages the two middle values, indexes 14 and 15 of 30; with an odd count
        // both expressions would give the same index.
        double mean = sorted.Average(), median = (sorted[(Reloads - 1) / 2] + sorted[Reloads / 2]) / 2, max = sorted[^1];
        Console.WriteLine($"  load: first {cold.Elapsed.TotalMilliseconds:F2} ms{(firstInProcess ? " (first in the process: includes JIT)" : "")}; " +
            $"reload over {Reloads}: mean {mean:F3} ms, median {median:F3} ms, max {max:F3} ms, {bytes / 1024.0:F0} KB each, {gen0} gen0 / {gen2} gen2 GCs; world creation {create.Elapsed.TotalMilliseconds:F2} ms");
        // Folder and extension are dropped, so scenes/level1.json gives keys that start with
        // level1_.
        var key = Path.GetFileNameWithoutExtension(file) + "_";
        figures.Add(key + "first_load_ms", cold.Elapsed.TotalMilliseconds);
        figures.Add(key + "reload_mean_ms", mean);
        figures.Add(key + "reload_median_ms", median);
        figures.Add(key + "reload_max_ms", max);
        figures.Add(key + "reload_kb", bytes / 1024.0);
        Console.WriteLine($"  objects: {Census.Of(world)}");

        // The warm-up has a series of its own, which keeps its slow first frames out of the
        // measured summary.
        var warmup = new FrameSeries(WarmupFrames);
        warmup.Run(world, WarmupFrames);
        var w = warmup.Times;
        Console.WriteLine($"  warm-up: first frame {warmup.FirstMs:F3} ms, mean {w.Mean:F3} ms, max {w.Max:F3} ms; {warmup.TotalBytes} bytes allocated in all");
        // Drops what loading and warming up logged, so the note at the end speaks only of the
        // measured frames.
        log.Reset();
        var series = new FrameSeries(Frames);
        series.Run(world, Frames);
        Console.WriteLine($"  frames: {series.Summary()}");
        var active = world.Scenes.ActiveScene;
        // Scene code can load another scene while the frames run; the figures then mix two scenes,
        // which this note makes visible.
        if (active.BuildIndex != index) Console.WriteLine($"  note: the active scene is now '{active.Name}' (build index {active.BuildIndex}); the frames span a scene change");
        if (world.Service<Application>().QuitRequested) Console.WriteLine("  note: the game asked to quit during the run");
        // An error is shown in preference to a warning, even when the warning was logged earlier.
        if (log.Warnings + log.Errors > 0)
            Console.WriteLine($"  log during the measured frames: {log.Errors} errors, {log.Warnings} warnings; first: {log.FirstError ?? log.FirstWarning}");
    }
}

/// <summary>Counts warnings and errors logged, keeping the first of each.</summary>
public sealed class LogCounter
{
    /// <summary>
    /// The subscription is not removed, so the log keeps the counter reachable and counting for as
    /// long as the log itself lives.
    /// </summary>
    public LogCounter(Log log) => log.MessageLogged += OnMessage;

    public int Errors { get; private set; }
    public int Warnings { get; private set; }
    public string? FirstError { get; private set; }
    public string? FirstWarning { get; private set; }

    public void Reset()
    {
        Errors = Warnings = 0;
        FirstError = FirstWarning = null;
    }

    void OnMessage(string message, string stackTrace, LogType type)
    {
        // Other message types are ignored. The ??= assignment keeps the earliest text until Reset
        // clears it, while the counts go on rising.
        if (type == LogType.Error) { Errors++; FirstError ??= message; }
        else if (type == LogType.Warning) { Warnings++; FirstWarning ??= message; }
    }
}

/// <summary>What a loaded world holds, in a line.</summary>
public static class Census
{
    public static string Of(World world)
    {
        int objects = 0, renderers = 0, bodies = 0, components = 0;
        // Visits an object and then its children depth first, adding to the counters captured from
        // the enclosing method.
        void Visit(SceneObject o)
        {
            objects++;
            foreach (var c in o.Components)
            {
                components++;
                // The two special counts are subsets of components, so the printed numbers are not
                // meant to add up.
                if (c is MeshRenderer) renderers++;
                else if (c is Rigidbody) bodies++;
            }
            foreach (var child in o.Transform.Children) Visit(child.Object);
        }
        foreach (var s in world.Scenes.LoadedScenes)
            foreach (var r in s.RootObjects) Visit(r);
        // The collider count is taken from the physics world, not from the walk over the objects.
        return $"{objects} objects, {components} components, {renderers} mesh renderers, {bodies} rigid bodies, {world.Physics.ColliderCount} colliders";
    }
}
