using System.Globalization;
using System.Text.RegularExpressions;

namespace Slingline.Bench;

/// <summary>
/// The built program under each runtime setting: the time from the process start to its first
/// drawn frame (in a window), and the frame of a played 30-chunk level (headless, the built-in
/// player). Settings are the runtime's switches, given to the child through its environment. Then
/// the published program (linux-x64), compiled ahead as the publish profiles ship it and without.
/// </summary>
public static partial class StartupBench
{
    const int Runs = 3, PlayedFrames = 4000, TimeoutSeconds = 300;

    static readonly (string Name, Dictionary<string, string> Env)[] Settings =
    {
        ("as shipped (PGO off)", new()),
        ("PGO on (the runtime's default)", new() { ["DOTNET_TieredPGO"] = "1" }),
        ("call counting delayed 100 ms (default)", new() { ["DOTNET_TC_CallCountingDelayMs"] = "100" }),
        ("tiered compilation off", new() { ["DOTNET_TieredCompilation"] = "0" }),
        ("quick JIT off", new() { ["DOTNET_TC_QuickJit"] = "0" }),
        ("no ReadyToRun code", new() { ["DOTNET_ReadyToRun"] = "0" }),
    };

    public static void Run(Figures figures)
    {
        var root = BenchWorlds.RepoRoot;
        if (root == null) { Console.WriteLine("startup bench skipped: no source tree above the bench"); return; }
        var host = Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", "slingline.dll");
        if (Child.BuildRelease(Path.Combine(root, "src", "desktop")) is { } failure) { Console.WriteLine($"startup bench skipped: the program could not be built:\n{failure}"); return; }
        bool xvfb = !Child.HasDisplay;
        if (xvfb && !Child.HasXvfbRun) { Console.WriteLine("startup bench skipped: no display and no xvfb-run"); return; }
        var content = PlayedLevels.ContentWith(30);
        Console.WriteLine($"first drawn frame (window, best of {Runs}) and a played 30-chunk level ({PlayedFrames} frames headless, mean update):");
        for (int i = 0; i < Settings.Length; i++)
        {
            var (name, env) = Settings[i];
            var (first, frame) = Measure((args, window) => Child.RunDll(host, args, window && xvfb, TimeoutSeconds, env), content);
            Console.WriteLine($"  {name,-38} first frame {first:F3} s, played frame {frame:F3} ms");
            figures.Add($"setting{i}_name", name);
            figures.Add($"setting{i}_first_frame_s", first);
            figures.Add($"setting{i}_played_frame_ms", frame);
        }
        if (!OperatingSystem.IsLinux()) return;
        // what a player downloads: the linux-x64 publish profile, compiled ahead as shipped and without
        foreach (var (name, key, readyToRun) in new[] { ("published, ReadyToRun (as shipped)", "published_r2r", true), ("published without ReadyToRun", "published_jit", false) })
        {
            var dir = BenchWorlds.NewTempDir();
            if (Child.Publish(Path.Combine(root, "src", "desktop"), "-p:PublishProfile=linux-x64", "-o", dir, $"-p:PublishReadyToRun={readyToRun}") is { } failed)
            {
                Console.WriteLine($"  {name}: the publish failed:\n{failed}");
                continue;
            }
            var program = Path.Combine(dir, "slingline");
            var (first, frame) = Measure((args, window) => Child.RunProgram(program, args, window && xvfb, TimeoutSeconds), content);
            Console.WriteLine($"  {name,-38} first frame {first:F3} s, played frame {frame:F3} ms");
            figures.Add($"{key}_first_frame_s", first);
            figures.Add($"{key}_played_frame_ms", frame);
        }
    }

    /// <summary>Best of a few runs: the first drawn frame in a window, and the mean update of a played level headless.</summary>
    static (double FirstSeconds, double FrameMs) Measure(Func<string[], bool, (int ExitCode, List<TimedLine> Stdout, string Stderr)?> run, string content)
    {
        double first = double.PositiveInfinity, frame = double.PositiveInfinity;
        for (int r = 0; r < Runs; r++)
        {
            var w = run(new[] { "--frames", "1", "--level", "1", "--stats", "--data-dir", BenchWorlds.NewTempDir() }, true);
            if (Child.LineMatch(w, "stats:", FirstFrame()) is { } m) first = Math.Min(first, Num(m, "ms") / 1000);
            var h = run(new[] { "--headless", "--autoplay", "--level", "1", "--frames", PlayedFrames.ToString(CultureInfo.InvariantCulture), "--stats",
                "--content", content, "--data-dir", BenchWorlds.NewTempDir() }, false);
            if (Child.LineMatch(h, "stats:", Update()) is { } u) frame = Math.Min(frame, Num(u, "ms"));
        }
        return (first, frame);
    }

    [GeneratedRegex(@"first frame shown (?<ms>\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"update (?<ms>[\d.]+) ms/frame")]
    private static partial Regex Update();

    static double Num(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
