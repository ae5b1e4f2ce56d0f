using Slingline.Game.Toolkit;

namespace Slingline.Tools.Editing;

/// <summary>difficulty.png: one bar per jump, its height the window in milliseconds, one colour per level.</summary>
internal static class DifficultyChart
{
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
                bars.Add(new ScottPlot.Bar { Position = x, Value = j.WidthMs, FillColor = palette.GetColor(colour) });
                ticks.Add(new ScottPlot.Tick(x, $"{j.Level}.{j.Jump}"));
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
        plot.Axes.Bottom.Label.Text = "level.jump";
        plot.Axes.Left.Label.Text = "window of landing hold times (ms)";
        plot.Title("Slingline: how wide each jump's window is");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(ScottPlot.Edge.Bottom); // below the bars, never over them
        plot.SavePng(path, Math.Max(800, 40 * x + 200), 650);
    }
}
