using System.Globalization;
using System.Text.RegularExpressions;

namespace Slingline.Bench;

/// <summary>
/// The real program in a window at its default size, played by its built-in player with no
/// frame-rate cap: whole frames with the swap, from its --stats. A run of its own with
/// --record-draws gives what it draws, and a bare raylib program draws the recorded frames (every
/// 30th, the program's own raylib calls with its shaders, meshes and textures) in turn in a window
/// of the same size: the same draw list without the game around it. The two take turns for a few
/// rounds. For the first level and for a 300-chunk one.
/// </summary>
public static partial class WindowBench
{
    const int TimeoutSeconds = 600;

    public static void Run(Figures figures)
    {
        var root = BenchWorlds.RepoRoot;
        if (root == null) { Console.WriteLine("window bench skipped: no source tree (Slingline.slnx with content/) above the bench"); return; }
        bool xvfb = !Child.HasDisplay;
        if (xvfb && !Child.HasXvfbRun)
        {
            Console.WriteLine("window bench skipped: no display (DISPLAY/WAYLAND_DISPLAY unset) and no xvfb-run on PATH (apt-get install xvfb xauth)");
            return;
        }
        var host = Prepare(root, Path.Combine("src", "desktop"), "slingline.dll");
        var bare = Prepare(root, Path.Combine("bench", "RaylibBare"), "raylib-bare.dll");
        if (host == null || bare == null) return;
        Console.WriteLine($"{(xvfb ? "under xvfb-run (software GL)" : "on DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY"))}, the program's default window size; times per frame");
        RunLevel("level1", "level 1 as shipped", 0, 1800, host, bare, xvfb, figures);
        RunLevel("played300", "300-chunk level", 300, 3600, host, bare, xvfb, figures);
    }

    /// <summary>Builds the project in Release (quick when it is up to date) so the figures are of the current code.</summary>
    static string? Prepare(string root, string project, string dll)
    {
        var path = Path.Combine(root, project, "bin", "Release", "net10.0", dll);
        var failure = Child.BuildRelease(Path.Combine(root, project));
        if (failure == null && File.Exists(path)) return path;
        if (File.Exists(path))
        {
            Console.WriteLine($"note: building {project} failed; using the earlier build from {File.GetLastWriteTime(path):yyyy-MM-dd HH:mm}:\n{failure}");
            return path;
        }
        Console.WriteLine($"window bench skipped: {project} could not be built:\n{failure}");
        return null;
    }

    // the program and the bare one take turns, so a machine that gets busier or quieter during
    // the run weighs on both alike; each figure is the median of the rounds
    const int Rounds = 3;

    static void RunLevel(string key, string label, int chunks, int frames, string host, string bare, bool xvfb, Figures figures)
    {
        var content = PlayedLevels.ContentWith(chunks);
        string[] Args(params string[] extra) => new[]
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--level", "1", "--autoplay", "--max-fps", "0",
            "--frame-time", (1 / 60.0).ToString("R", CultureInfo.InvariantCulture),
            "--seed", "1", "--data-dir", BenchWorlds.NewTempDir(), "--content", content,
        }.Concat(extra).ToArray();

        // what the run draws, recorded in a run of its own: the timed runs record nothing
        var recording = Path.Combine(BenchWorlds.NewTempDir(), "draws.bin");
        var recordRun = Child.RunDll(host, Args("--record-draws", recording), xvfb, TimeoutSeconds);
        if (recordRun is not { ExitCode: 0 } || !File.Exists(recording))
        {
            Console.WriteLine($"  {label}: the recording run failed: {(recordRun == null ? "timed out" : FirstLines(recordRun.Value.Stderr))}");
            return;
        }

        var hosts = new List<Match>();
        var bares = new List<Match>();
        for (int round = 0; round < Rounds; round++)
        {
            var hostRun = Child.RunDll(host, Args("--stats"), xvfb, TimeoutSeconds);
            var m = Child.LineMatch(hostRun, "stats:", HostLine());
            if (m == null)
            {
                Console.WriteLine($"  {label}: the program gave no stats line: {(hostRun == null ? "timed out" : FirstLines(hostRun.Value.Stderr))}");
                return;
            }
            var bareRun = Child.RunDll(bare, new[] { recording, frames.ToString(CultureInfo.InvariantCulture) }, xvfb, TimeoutSeconds);
            var b = Child.LineMatch(bareRun, "bare:", BareLine());
            if (b == null)
            {
                Console.WriteLine($"  bare raylib: no figures: {(bareRun == null ? "timed out" : FirstLines(bareRun.Value.Stderr))}");
                return;
            }
            hosts.Add(m);
            bares.Add(b);
        }

        double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(v => v).ToArray();
            return sorted[sorted.Length / 2];
        }
        double Host(string group) => Median(hosts.Select(m => Num(m, group)));
        double Bare(string group) => Median(bares.Select(m => Num(m, group)));
        var first = hosts[0];
        int width = (int)Num(first, "w"), height = (int)Num(first, "h");
        double mean = Host("mean"), p99 = Host("p99"), max = hosts.Max(m => Num(m, "max"));
        double ratio = Median(hosts.Zip(bares, (h, b) => Num(h, "mean") / Num(b, "mean")));
        Console.WriteLine($"[{label}] {width}x{height}, {frames} frames played, median of {Rounds} rounds taking turns");
        Console.WriteLine($"  program: whole frame {mean:F3} ms mean, p99 {p99:F3}, max {max:F3} ms ({1000 / mean:F0} fps mean; update {Host("update"):F3} + draw {Host("draw"):F3} before the swap), " +
            $"{first.Groups["calls"].Value} draw calls mean, {Host("bytes")} bytes allocated/frame");
        Console.WriteLine($"  bare raylib: whole frame {Bare("mean"):F3} ms mean, p99 {Bare("p99"):F3} ms (draw {Bare("draw"):F3} before the swap), " +
            $"{bares[0].Groups["draws"].Value} draws per frame, the program's {bares[0].Groups["recorded"].Value} recorded frames drawn in turn");
        Console.WriteLine($"  program / bare: {ratio:F2} (rounds: {string.Join(", ", hosts.Zip(bares, (h, b) => (Num(h, "mean") / Num(b, "mean")).ToString("F2", CultureInfo.InvariantCulture)))}; " +
            "the difference is the game and the renderer's own work)");
        figures.Add(key + "_host_frame_mean_ms", mean);
        figures.Add(key + "_host_frame_p99_ms", p99);
        figures.Add(key + "_host_frame_worst_ms", max);
        figures.Add(key + "_host_draw_calls", Num(first, "calls"));
        figures.Add(key + "_host_bytes_per_frame", Host("bytes"));
        figures.Add(key + "_bare_frame_mean_ms", Bare("mean"));
        figures.Add(key + "_bare_frame_p99_ms", Bare("p99"));
        figures.Add(key + "_host_over_bare", ratio);
    }

    [GeneratedRegex(@"update (?<update>[\d.]+) ms/frame, draw (?<draw>[\d.]+) ms/frame, draw calls (?<calls>\d+) mean / \d+ max, whole frames at (?<w>\d+)x(?<h>\d+) (?<mean>[\d.]+) ms mean / (?<p99>[\d.]+) p99 / (?<max>[\d.]+) max.*allocated (?<bytes>[\d.]+) bytes per frame")]
    private static partial Regex HostLine();

    [GeneratedRegex(@"frames=(?<frames>\d+) recorded=(?<recorded>\d+) draws=(?<draws>\d+) frame_mean=(?<mean>[\d.]+) frame_p99=(?<p99>[\d.]+) draw_mean=(?<draw>[\d.]+)")]
    private static partial Regex BareLine();

    static double Num(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    static string FirstLines(string s)
    {
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "(empty)" : string.Join(" | ", lines.Take(3));
    }
}
