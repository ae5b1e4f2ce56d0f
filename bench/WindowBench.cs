using System.Globalization;
using System.Text.RegularExpressions;

namespace Slingline.Bench;

/// <summary>
/// The real program in a window for every scene of the build list (its own --stats figures), beside
/// a bare raylib program drawing the same meshes in a window of the same size.
/// </summary>
public static partial class WindowBench
{
    const int Frames = 600, Width = 540, Height = 960, SettleFrames = 60, TimeoutSeconds = 180;

    public static void Run()
    {
        Console.WriteLine("== window ==");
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

        var (list, error) = BenchWorlds.BuildList();
        if (list.Count == 0) { Console.WriteLine($"window bench skipped: {error ?? "build.json lists no scenes"}"); return; }
        Console.WriteLine($"{(xvfb ? "under xvfb-run (software GL)" : "on DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY"))}, " +
            $"{Width}x{Height}, {Frames} frames per run; times per frame");
        for (int i = 0; i < list.Count; i++) RunScene(i, list[i], host, bare, xvfb);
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

    static void RunScene(int index, string file, string host, string bare, bool xvfb)
    {
        // what a few frames into the scene draws, for the bare program
        var drawList = Path.Combine(BenchWorlds.NewTempDir(), "drawlist.json");
        DrawListExport export;
        using (var world = BenchWorlds.Create())
        {
            var log = new LogCounter(world.Log);
            if (!world.Scenes.LoadSceneNow(index)) { Console.WriteLine($"[{index}] {file}: skipped, it could not be loaded: {log.FirstError}"); return; }
            for (int f = 0; f < SettleFrames; f++) world.Step(1f / 60f);
            export = DrawListExport.Collect(world);
            export.Write(drawList, Width, Height, Frames);
        }
        var extras = new List<string>();
        if (export.Canvases > 0) extras.Add($"{export.Canvases} Canvas");
        if (export.WorldLabels > 0) extras.Add($"{export.WorldLabels} WorldLabel");
        if (export.ParticleSystems > 0) extras.Add($"{export.ParticleSystems} ParticleSystem");
        if (export.Trails > 0) extras.Add($"{export.Trails} TrailRenderer");
        Console.WriteLine($"[{index}] {file}: {export.MeshCount} meshes ({export.Shapes()})" +
            (extras.Count > 0 ? $"; the host also draws {string.Join(", ", extras)}, the bare program does not" : "") +
            (export.HasCamera ? "" : "; no camera in the scene"));

        var dataDir = BenchWorlds.NewTempDir();
        var hostRun = Child.RunDll(host, new[]
        {
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", "--level", index.ToString(CultureInfo.InvariantCulture),
            "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
            "--seed", "1", "--verbose", "--data-dir", dataDir, "--content", BenchWorlds.ContentRoot!,
        }, xvfb, TimeoutSeconds);
        Console.WriteLine("  host (its --stats): " + DescribeHost(hostRun));

        var bareRun = Child.RunDll(bare, new[] { drawList }, xvfb, TimeoutSeconds);
        Console.WriteLine("  bare raylib       : " + DescribeBare(bareRun));
    }

    [GeneratedRegex(@"stats: (?<frames>\d+) frames, update (?<update>[\d.]+) ms/frame, draw (?<draw>[\d.]+) ms/frame, draw calls (?<calls>\d+) mean / (?<max>\d+) max, allocated (?<bytes>\S+) (bytes )?per frame.*gen0 collections (?<gc>\d+)")]
    private static partial Regex StatsLine();

    static string DescribeHost((int ExitCode, List<TimedLine> Stdout, string Stderr)? run)
    {
        if (run == null) return $"did not finish within {TimeoutSeconds} s";
        var (code, lines, stderr) = run.Value;
        var stats = lines.FirstOrDefault(l => l.Text.StartsWith("stats:", StringComparison.Ordinal));
        if (code != 0 || stats.Text == null)
            return $"exit code {code}, no stats line; stderr: {FirstLines(stderr)}";
        var m = StatsLine().Match(stats.Text);
        if (!m.Success) return stats.Text;
        // the loop starts right after the scene is loaded and the stats line comes right after it ends
        var start = lines.FirstOrDefault(l => l.Text.Contains(" loaded (build index", StringComparison.Ordinal));
        var wall = start.Text == null ? "" : $"; wall clock {(stats.At - start.At).TotalMilliseconds / Math.Max(1, Num(m, "frames")):F2} ms/frame (its frame rate is capped at the monitor's)";
        double update = Num(m, "update"), draw = Num(m, "draw");
        var errors = lines.Count(l => l.Text.StartsWith("error:", StringComparison.Ordinal));
        return $"{m.Groups["frames"].Value} frames, update {update:F3} + draw {draw:F3} = {update + draw:F3} ms before the swap, {m.Groups["calls"].Value} draw calls" +
            $"{wall}; {m.Groups["bytes"].Value} bytes allocated/frame, {m.Groups["gc"].Value} gen0 GCs" +
            (errors > 0 ? $"; {errors} error lines in its log" : "");
    }

    [GeneratedRegex(@"frames=(?<frames>\d+) draw_calls=(?<calls>\d+) frame_mean=(?<mean>[\d.]+) frame_p99=(?<p99>[\d.]+) draw_mean=(?<draw>[\d.]+)")]
    private static partial Regex BareLine();

    static string DescribeBare((int ExitCode, List<TimedLine> Stdout, string Stderr)? run)
    {
        if (run == null) return $"did not finish within {TimeoutSeconds} s";
        var (code, lines, stderr) = run.Value;
        var line = lines.FirstOrDefault(l => l.Text.StartsWith("bare:", StringComparison.Ordinal));
        var m = line.Text == null ? null : BareLine().Match(line.Text);
        if (code != 0 || m == null || !m.Success) return $"exit code {code}; stderr: {FirstLines(stderr)}";
        return $"draw {Num(m, "draw"):F3} ms before the swap, {m.Groups["calls"].Value} draw calls; " +
            $"whole frame with the swap {Num(m, "mean"):F3} ms mean, p99 {Num(m, "p99"):F3} ms (no frame-rate cap)";
    }

    static double Num(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    static string FirstLines(string s)
    {
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "(empty)" : string.Join(" | ", lines.Take(3));
    }
}
