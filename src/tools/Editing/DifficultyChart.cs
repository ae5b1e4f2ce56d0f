using Slingline.Game.Autoplay;
using Slingline.Tools.Design;

namespace Slingline.Tools.Editing;

/// <summary>difficulty.png: one bar per jump, its height the window in milliseconds, one colour per level.</summary>
internal static class DifficultyChart
{
    /// <summary>Bars are drawn no taller than this; wider windows are hatched.</summary>
    const double OpenCapMs = 1500;

    public static void Save(string path, IReadOnlyList<JumpWindow> jumps)
    {
        var plot = new ScottPlot.Plot();
        var palette = new ScottPlot.Palettes.Tsitsulin(); // 25 distinct colours: twelve levels get one each
        int x = 0, colour = 0;
        var ticks = new List<ScottPlot.Tick>();
        foreach (var level in jumps.GroupBy(j => j.Level))
        {
            var bars = new List<ScottPlot.Bar>();
            foreach (var j in level)
            {
                // an open window (the last jump to a wide finish) would dwarf the rest: drawn to the cap, hatched
                bool open = j.WidthMs > OpenCapMs;
                bars.Add(new ScottPlot.Bar
                {
                    Position = x, Value = Math.Min(j.WidthMs, OpenCapMs), FillColor = palette.GetColor(colour),
                    FillHatch = open ? new ScottPlot.Hatches.Striped() : null, FillHatchColor = ScottPlot.Colors.White,
                });
                // a jump no hold lands gets a red mark where its bar would be
                if (j.Windows == 0) plot.Add.Text("0 ms!", x, 20).LabelFontColor = ScottPlot.Colors.Red;
                // at 1000 pixels a label a jump would run together: each level is named once, under its first jump
                if (j.Jump == level.First().Jump) ticks.Add(new ScottPlot.Tick(x, $"L{j.Level}"));
                x++;
            }
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = $"level {level.Key}";
            colour++;
            x++; // a gap between levels
        }
        var goal = plot.Add.HorizontalLine(DifficultyGoals.EveryJumpMs, color: ScottPlot.Colors.Black);
        goal.LegendText = $"{DifficultyGoals.EveryJumpMs} ms: the narrowest a jump may be";
        goal.LinePattern = ScottPlot.LinePattern.Dashed;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Bottom.Label.Text = "the jumps of each level, in order (hatched: a window open at the top, drawn to 1500 ms)";
        plot.Axes.Left.Label.Text = "window of landing hold times (ms)";
        plot.Title("Slingline: how wide each jump's window is");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(ScottPlot.Edge.Bottom); // below the bars, never over them
        plot.SavePng(path, 1000, 650);
    }

    /// <summary>difficulty-curve.png: each level's first-try win for the three skills of the timing model.</summary>
    public static void SaveCurve(string path, IReadOnlyList<JumpWindow> jumps)
    {
        var plot = new ScottPlot.Plot();
        var levels = jumps.GroupBy(j => j.Level).OrderBy(l => l.Key).ToList();
        double[] xs = levels.Select(l => (double)l.Key).ToArray();
        foreach (var skill in HumanTiming.Skills)
        {
            double[] ys = levels.Select(l => HumanTiming.FirstTryWin(l, skill) * 100).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = $"{skill.Name} ({skill.JitterMs} ms + {skill.Weber * 100:0} % of the hold)";
            line.LineWidth = 3;
            line.MarkerSize = 9;
        }
        plot.Axes.SetLimitsY(0, 105);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(xs.Select(x => new ScottPlot.Tick(x, $"{x:0}")).ToArray());
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "won at the first try (%)";
        plot.Title("Slingline: the difficulty curve for a person's timing");
        plot.ShowLegend(ScottPlot.Edge.Bottom);
        plot.SavePng(path, 1000, 650);
    }
}
