/*
 * Builds the requested levels in a temporary copy of the content and copies their scenes out only
 * once none has a problem. Run settles the target paths first, hands the work to
 * LevelGenerator.Generate, prints the measures through Table, then decides from each level's
 * Problems whether the output folder is touched. Results go to stdout, progress and errors to
 * stderr, and success and failure both pass through the removal of the temporary copy.
 */
using Slingline.Cli;
using Slingline.Tools.Design;
using Slingline.Platform;
using Slingline.Tools.Cli;
using Spectre.Console;

namespace Slingline.Tools.Generating;

/// <summary>
/// `slingline-tools generate --count N [--seed S] [--out DIR]`: N new levels past the last one,
/// each measured and played; the files are written only when every level is sound, and never
/// over a file that exists.
/// </summary>
internal static class GenerateCommand
{
    public static int Run(GenerateRequest request, TextWriter stdout, TextWriter stderr)
    {
        if (ContentOption.Resolve(request.ContentDir, "generate", stderr) is not { } content) return ProgramLine.UsageExitCode;
        var outDir = Path.GetFullPath(request.OutDir ?? ".");
        // the files it would write are known before the work: refuse at once rather than after it
        var sequence = SceneCheck.LevelIndexes(content);
        // Numbering continues from the last level index: if that is 12, a count of 3 gives
        // level13.json to level15.json. SceneEntry puts "scenes/" in front, which GetFileName
        // drops, so the files land directly in the output folder.
        var targets = Enumerable.Range(sequence.Count == 0 ? 1 : sequence[^1] + 1, request.Count)
            .Select(n => Path.Combine(outDir, Path.GetFileName(LevelGenerator.SceneEntry(n)))).ToList();
        if (targets.FirstOrDefault(File.Exists) is { } taken)
        {
            stderr.WriteLine($"slingline-tools generate: {taken} already exists; generate never replaces a file (nothing was written)");
            return 1;
        }
        var scratch = Path.Combine(Path.GetTempPath(), $"slingline-generate-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            List<GeneratedLevel> levels;
            // An empty build list or palette folder surfaces here as InvalidOperationException.
            // The levels are played in parallel, so failures there arrive bundled in an
            // AggregateException, and Distinct prints a message shared by several of them once.
            try { levels = LevelGenerator.Generate(content, scratch, request.Count, request.Seed, line => stderr.WriteLine($"slingline-tools generate: {line}")); }
            catch (Exception e) when (e is InvalidOperationException or IOException or SceneFormatException or AggregateException)
            {
                var messages = e is AggregateException all ? all.InnerExceptions.Select(i => i.Message).Distinct() : new[] { e.Message };
                foreach (var m in messages) stderr.WriteLine($"slingline-tools generate: {m}");
                return 1;
            }
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(stdout) });
            // Ten columns need the room; a narrower console would wrap the cells.
            console.Profile.Width = Math.Max(console.Profile.Width, 110);
            // Printed before the soundness check, so a refused run still shows how each level
            // measured.
            console.Write(Table(levels));
            var unsound = levels.Where(l => l.Problems.Count > 0).ToList();
            foreach (var l in unsound)
                foreach (var p in l.Problems) stderr.WriteLine($"slingline-tools generate: level {l.Number}: {p}");
            if (unsound.Count > 0)
            {
                stderr.WriteLine("slingline-tools generate: nothing was written; try another --seed");
                return 1;
            }
            Directory.CreateDirectory(outDir);
            // Zip pairs by position, which holds because both lists ascend from the same first
            // number. File.Copy without overwrite throws if a target has appeared since the check
            // above.
            foreach (var (level, target) in levels.Zip(targets)) File.Copy(Path.Combine(scratch, level.File), target);
            stdout.WriteLine($"slingline-tools generate: {levels.Count} level{(levels.Count == 1 ? "" : "s")} written to {outDir}; to play them, copy them into "
                + $"{Path.Combine(content, "scenes")} and add {string.Join(", ", levels.Select(l => $"\"{l.File}\""))} at the end of \"scenes\" in {Path.Combine(content, "build.json")}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline-tools generate: {outDir}: {e.Message}");
            return 1;
        }
        finally
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    static Table Table(List<GeneratedLevel> levels)
    {
        var table = new Table().AddColumns("level", "file", "palette", "end", "jumps", "target", "average", "novice", "skilled", "narrowest");
        // Takes a share from 0 to 1: 0.352 shows as 35.2 %.
        string Pc(double p) => $"{p * 100:0.0} %";
        foreach (var l in levels)
            table.AddRow(l.Number.ToString(), l.File, l.Palette, l.Wall ? "wall" : "row", l.Jumps.ToString(), Pc(l.Target), Pc(l.Average), Pc(l.Novice), Pc(l.Skilled), $"{l.NarrowestMs:0} ms");
        return table;
    }
}
