using System.Globalization;
using System.Text.RegularExpressions;

namespace Slingline.Bench;

/// <summary>
/// Time from the program's start to its first frame on screen, in a window on the first level:
/// the real program (Release) run several times, each a fresh process, as a player starts it.
/// </summary>
public static partial class StartupBench
{
    const int Runs = 9, TimeoutSeconds = 120;

    public static void Run()
    {
        Console.WriteLine("== startup ==");
        var root = BenchWorlds.RepoRoot;
        if (root == null) { Console.WriteLine("startup bench skipped: no source tree (Slingline.slnx with content/) above the bench"); return; }
        bool xvfb = !Child.HasDisplay;
        if (xvfb && !Child.HasXvfbRun) { Console.WriteLine("startup bench skipped: no display and no xvfb-run on PATH"); return; }
        var host = Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", "slingline.dll");
        var failure = Child.BuildRelease(Path.Combine(root, "src", "desktop"));
        if (failure != null) { Console.WriteLine($"startup bench skipped: the program could not be built:\n{failure}"); return; }

        var times = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var run = Child.RunDll(host, new[]
            {
                "--frames", "1", "--stats", "--level", "1", "--width", "540", "--height", "960", "--seed", "1",
                "--data-dir", BenchWorlds.NewTempDir(), "--content", BenchWorlds.ContentRoot!,
            }, xvfb, TimeoutSeconds);
            var line = run?.Stdout.FirstOrDefault(l => l.Text.StartsWith("stats:", StringComparison.Ordinal)).Text;
            var m = line == null ? null : FirstFrame().Match(line);
            if (m == null || !m.Success)
            {
                Console.WriteLine($"  run {i + 1}: no first-frame figure (exit code {run?.ExitCode.ToString(CultureInfo.InvariantCulture) ?? "timeout"}); stderr: {run?.Stderr.Split('\n').FirstOrDefault()}");
                continue;
            }
            times.Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
        }
        if (times.Count == 0) return;
        times.Sort();
        Console.WriteLine($"{(xvfb ? "under xvfb-run (software GL)" : "on the display")}, level 1, {times.Count} runs: first frame shown " +
            $"median {times[times.Count / 2]:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms after the process started");
    }

    [GeneratedRegex(@"first frame shown (?<ms>\d+) ms")]
    private static partial Regex FirstFrame();
}
