using System.Diagnostics;

namespace Slingline.Bench;

/// <summary>
/// The whole `slingline-tools difficulty` run (every jump of every level, the model and the
/// charts) as a designer starts it: the built tools program in a process of its own, on 8 cores
/// where the machine has them, best and median wall time of a few runs.
/// </summary>
public static class DifficultyBench
{
    const int Runs = 3, Cores = 8, TimeoutSeconds = 300;

    public static void Run(Figures figures)
    {
        var root = BenchWorlds.RepoRoot;
        if (root == null) { Console.WriteLine("difficulty bench skipped: no source tree above the bench"); return; }
        var project = Path.Combine(root, "src", "tools");
        if (Child.BuildRelease(project) is { } failure) { Console.WriteLine($"difficulty bench skipped: the tools could not be built:\n{failure}"); return; }
        var dll = Path.Combine(project, "bin", "Release", "net10.0", "slingline-tools.dll");
        // taskset pins the run to the goal's core count; without it (or with fewer cores) it runs on what there is
        bool pinned = OperatingSystem.IsLinux() && Environment.ProcessorCount >= Cores && File.Exists("/usr/bin/taskset");
        int cores = pinned ? Cores : Environment.ProcessorCount;
        var walls = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            var args = new List<string> { dll, "difficulty", "--out", BenchWorlds.NewTempDir() };
            var program = Child.Dotnet;
            if (pinned) { args.InsertRange(0, new[] { "-c", $"0-{Cores - 1}", program }); program = "/usr/bin/taskset"; }
            var clock = Stopwatch.StartNew();
            var run = Child.RunProgram(program, args, xvfb: false, TimeoutSeconds);
            double wall = clock.Elapsed.TotalSeconds;
            // exit 1 is a goal not met, still a whole run; anything else did not finish
            if (run is not { ExitCode: 0 or 1 }) { Console.WriteLine($"  difficulty run {r + 1} failed (exit {run?.ExitCode.ToString() ?? "timeout"}): {run?.Stderr.Trim()}"); continue; }
            walls.Add(wall);
        }
        if (walls.Count == 0) return;
        walls.Sort();
        double best = walls[0], median = walls[walls.Count / 2];
        Console.WriteLine(Program.Inv($"  whole difficulty run on {cores} cores{(pinned ? " (taskset)" : "")}: best {best:F2} s, median {median:F2} s of {walls.Count} runs, process start included"));
        figures.Add("difficulty_cores", cores);
        figures.Add("difficulty_wall_best_s", best);
        figures.Add("difficulty_wall_median_s", median);
    }
}
