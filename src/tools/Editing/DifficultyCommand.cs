/*
 * Measures which hold times land each jump, holds the result against the difficulty goals, and
 * reports it as console tables, a JSON file and two charts. Run picks the levels and lets
 * MeasureWithProgress do the slow work on a background task. The one list of jumps that comes back
 * then feeds the tables, the goal check, Json and DifficultyChart. Chances of landing and winning
 * are not stored in that list: HumanTiming works them out from it wherever they are shown.
 */
using System.Diagnostics;
using System.Text.Json;
using Slingline.Cli;
using Slingline.Tools.Cli;
using Slingline.Game.Autoplay;
using Slingline.Tools.Design;
using Slingline.Platform;
using Spectre.Console;

namespace Slingline.Tools.Editing;

/// <summary>
/// `slingline-tools difficulty`: the hold-time window of every jump, and how often a person of
/// each skill lands it (<see cref="HumanTiming"/>), as tables on the output stream, difficulty.json,
/// difficulty.png and difficulty-curve.png; progress on the error stream; exit code 1 when a goal is
/// not met.
/// </summary>
internal static class DifficultyCommand
{
    /// <summary>
    /// Returns the usage code for an unresolved content folder or an unknown level, 1 when the
    /// results cannot be written or an applicable goal is missed, and 0 only when every applicable
    /// goal is met.
    /// </summary>
    public static int Run(DifficultyRequest request, TextWriter stdout, TextWriter stderr)
    {
        if (ContentOption.Resolve(request.ContentDir, "difficulty", stderr) is not { } content) return ProgramLine.UsageExitCode;
        var sequence = SceneCheck.LevelIndexes(content);
        if (request.Level is int only && !sequence.Contains(only))
        {
            stderr.WriteLine($"slingline-tools difficulty: --level {only} is not a level: the levels are build indexes {(sequence.Count == 0 ? "(none)" : $"{sequence[0]} to {sequence[^1]}")}");
            return ProgramLine.UsageExitCode;
        }
        // A single requested level narrows what is measured, while sequence keeps the full list
        // because the goal check below still needs its last index.
        var levels = request.Level is int one ? new List<int> { one } : sequence;
        var outDir = Path.GetFullPath(request.OutDir ?? ".");

        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(stdout) });
        // Progress has its own console on stderr, so redirecting stdout captures the tables
        // without the moving bar.
        var progress = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(stderr) });
        var clock = Stopwatch.StartNew();
        List<JumpWindow> jumps;
        try { jumps = MeasureWithProgress(progress, content, levels, request.FrameTime); }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"slingline-tools difficulty: {e.Message}");
            return 1;
        }
        // Stopped before reporting starts, so the JSON and the closing line give the same time,
        // and drawing the charts is not counted.
        clock.Stop();

        console.Write(Table(jumps, request.FrameTime));
        console.Write(CurveTable(jumps));
        // The second argument is the last level of the whole sequence, not of the measured ones:
        // with levels 1 to 12 and --level 3 it is still 12. It is 0 when there are no levels.
        var goals = DifficultyGoals.Check(jumps, sequence.Count == 0 ? 0 : sequence[^1]);
        foreach (var g in goals)
            console.MarkupLine($"{(g.Applies ? g.Met ? "[green]met[/]" : "[red]NOT MET[/]" : "[grey]n/a[/]")}  {Markup.Escape(g.Name)}: {Markup.Escape(g.Detail)}");

        try
        {
            // The tables are already printed here, so a failed write costs only files. The three
            // are written in turn, and a failure at a later one leaves the earlier ones in place.
            Directory.CreateDirectory(outDir);
            File.WriteAllText(Path.Combine(outDir, "difficulty.json"), Json(jumps, goals, clock.Elapsed.TotalSeconds, request.FrameTime));
            DifficultyChart.Save(Path.Combine(outDir, "difficulty.png"), jumps);
            DifficultyChart.SaveCurve(Path.Combine(outDir, "difficulty-curve.png"), jumps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline-tools difficulty: {outDir}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"slingline-tools difficulty: {jumps.Count} jumps of {levels.Count} level{(levels.Count == 1 ? "" : "s")} of {content} in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores; " +
            $"wrote {Path.Combine(outDir, "difficulty.json")}, difficulty.png and difficulty-curve.png");
        // A goal that does not apply, shown as n/a above, never fails the run.
        return goals.All(g => !g.Applies || g.Met) ? 0 : 1;
    }

    static List<JumpWindow> MeasureWithProgress(IAnsiConsole console, string content, List<int> levels, float frameTime)
    {
        // Both counters are shared with the background task. planned starts at 1 so that the bar
        // has a non-zero maximum until Measure reports the real number.
        int planned = 1, done = 0;
        List<JumpWindow>? result = null;
        console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask("trying hold times");
                // Measuring runs on the thread pool so that this thread stays free to redraw the
                // bar about every 100 ms. The increment is interlocked, so counts are not lost if
                // tries finish on several threads at once.
                var work = Task.Run(() => DifficultyRun.Measure(GameWorlds.Options(content), levels, planned: n => planned = n, tried: () => Interlocked.Increment(ref done), frameTime: frameTime));
                while (!work.Wait(100))
                {
                    task.MaxValue = planned;
                    // Capped at planned so that the bar cannot run past its end when done is ahead
                    // of it.
                    task.Value = Math.Min(planned, Volatile.Read(ref done));
                }
                task.Value = task.MaxValue;
                result = work.GetAwaiter().GetResult();
            });
        return result!;
    }

    static Table Table(List<JumpWindow> jumps, float frameTime)
    {
        // Six fixed columns, then one per skill. The cells of each row below must follow the same
        // order, so a new column needs a change in both places.
        var columns = new[] { "level", "jump", "shortest hold (ms)", "longest hold (ms)", "window (ms)", "only window" }
            .Concat(HumanTiming.Skills.Select(s => $"{s.Name} lands (%)")).ToArray();
        var table = new Table().AddColumns(columns);
        foreach (var c in table.Columns.Skip(2)) c.RightAligned();
        foreach (var j in jumps)
        {
            // Cells are parsed as Spectre markup, which is why the free text in Why is escaped: a
            // square bracket in it would otherwise be read as a style tag. The last cell reads
            // "yes" for one window, "no (3)" for three, and a red "none" with the reason for zero.
            var cells = new List<string>
            {
                j.Level.ToString(), j.Jump.ToString(), Ms(j.ShortestMs), Ms(j.LongestMs) + (j.ReachesLongestTried ? "+" : ""),
                j.WidthMs < DifficultyGoals.EveryJumpMs ? $"[red]{j.WidthMs:0}[/]" : $"{j.WidthMs:0}",
                j.Windows switch { 0 => "[red]none[/]: " + Markup.Escape(j.Why ?? ""), 1 => "yes", var n => $"no ({n})" },
            };
            cells.AddRange(HumanTiming.Skills.Select(s => Percent(HumanTiming.PassProbability(j, s))));
            table.AddRow(cells.ToArray());
        }
        table.Caption($"holds in frames of {frameTime * 1000:0.##} ms; '+': still landing at the longest hold tried (the pull-back is limited or full); " +
            "lands: the chance that a player of that skill, aiming at the middle of the widest window, lands the jump");
        return table;
    }

    /// <summary>Per level: how often a player of each skill wins it at the first try, and the tries it takes on average.</summary>
    static Table CurveTable(List<JumpWindow> jumps)
    {
        // Each skill adds two headings, so each row needs two cells per skill in the same order.
        var table = new Table().AddColumns(new[] { "level" }.Concat(HumanTiming.Skills.SelectMany(s => new[] { $"{s.Name}: first-try win (%)", "tries" })).ToArray());
        foreach (var c in table.Columns.Skip(1)) c.RightAligned();
        foreach (var level in jumps.GroupBy(j => j.Level))
        {
            var cells = new List<string> { level.Key.ToString() };
            foreach (var s in HumanTiming.Skills)
            {
                // The chance of winning the whole level also determines the expected tries; an
                // infinite number of tries is shown as "never".
                var win = HumanTiming.FirstTryWin(level, s);
                cells.Add(Percent(win));
                cells.Add(double.IsInfinity(HumanTiming.ExpectedAttempts(win)) ? "never" : $"{HumanTiming.ExpectedAttempts(win):0.0}");
            }
            table.AddRow(cells.ToArray());
        }
        table.Caption("the timing model: a hold spreads normally around its aim with sd = jitter + Weber fraction × aim "
            + string.Join(", ", HumanTiming.Skills.Select(s => $"({s.Name}: {s.JitterMs} ms + {s.Weber:0.00})")));
        return table;
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.875 becomes 87.5.
    /// </summary>
    static string Percent(double p) => $"{p * 100:0.0}";

    /// <summary>
    /// A missing time becomes a dash, which keeps it distinct from a real 0.
    /// </summary>
    static string Ms(double? ms) => ms is double v ? $"{v:0}" : "-";

    static string Json(List<JumpWindow> jumps, List<DifficultyGoals.Goal> goals, double seconds, float frameTime)
    {
        // The property names here are the JSON keys, since no naming policy is set, so renaming
        // one changes the file format. The nested Select queries are lazy and run during
        // serialization.
        var doc = new
        {
            frameTimeMs = Math.Round(frameTime * 1000.0, 3),
            seconds = Math.Round(seconds, 1),
            jumps = jumps.Select(j => new
            {
                level = j.Level, jump = j.Jump, shortestHoldMs = Round(j.ShortestMs), longestHoldMs = Round(j.LongestMs), windowMs = Math.Round(j.WidthMs, 1),
                windows = j.Windows, onlyWindow = j.OnlyWindow, landsAtLongestHoldTried = j.ReachesLongestTried,
                allWindowsMs = j.All.Select(w => new[] { Math.Round(w.FromMs, 1), Math.Round(w.ToMs, 1) }),
                whyNone = j.Why,
                pass = HumanTiming.Skills.ToDictionary(s => s.Name, s => Math.Round(HumanTiming.PassProbability(j, s), 4)),
            }),
            levels = jumps.GroupBy(j => j.Level).Select(l => new
            {
                level = l.Key,
                firstTryWin = HumanTiming.Skills.ToDictionary(s => s.Name, s => Math.Round(HumanTiming.FirstTryWin(l, s), 4)),
                expectedAttempts = HumanTiming.Skills.ToDictionary(s => s.Name, s => RoundOrNull(HumanTiming.ExpectedAttempts(HumanTiming.FirstTryWin(l, s)))),
            }),
            goals = goals.Select(g => new { goal = g.Name, applies = g.Applies, met = g.Met, detail = g.Detail }),
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true });
    }

    static double? Round(double? v) => v is double d ? Math.Round(d, 1) : null;

    /// <summary>
    /// JSON has no infinity and the serializer throws on one by default, so an endless number of
    /// expected attempts is written as null.
    /// </summary>
    static double? RoundOrNull(double v) => double.IsFinite(v) ? Math.Round(v, 2) : null;
}
