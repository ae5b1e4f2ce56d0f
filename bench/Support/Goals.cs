/*
 * Prints a met or NOT met verdict for the performance goals whose figures are among a run's
 * results. Print hands each goal to its local Check, which looks the figure up by scenario and
 * figure name and collects a line, and the lines are written together at the end. Both names must
 * equal the recorded ones exactly, since a mismatch drops the goal without a message.
 */
namespace Slingline.Bench;

/// <summary>The performance goals, each against the figure this run measured (when it ran).</summary>
public static class Goals
{
    public static void Print(List<(string Name, Figures Figures)> results)
    {
        var lines = new List<string>();
        void Check(string scenario, string figure, string goal, Func<double, bool> met, string unit = "")
        {
            // Get gives null for a figure that is absent, is text or was not finite when added, so
            // that goal gets no line rather than NOT met. The test uses the stored value but the
            // text shows three decimals: 0.2004 against a limit of 0.2 prints as 0.2, NOT met.
            foreach (var (name, f) in results)
                if (name == scenario && f.Get(figure) is double v)
                    lines.Add($"  {(met(v) ? "met    " : "NOT met")} {goal}: {scenario} {figure} = {v:0.###}{unit}");
        }
        Check("played-100", "frame_mean_ms", "played 100-chunk level, mean frame under 0.2 ms headless", v => v < 0.2, " ms");
        Check("played-100", "frame_p99_ms", "played 100-chunk level, p99 under 0.5 ms", v => v < 0.5, " ms");
        Check("played-100", "last_over_first", "last tenth within 1.25 times the first", v => v <= 1.25);
        // the game's own garbage: what a frame allocates in both of two plays of the level (the raw figure is bytes_per_frame)
        Check("played-100", "repeated_bytes_per_frame", "0 bytes per frame through a played level", v => v == 0, " bytes");
        Check("played-30", "repeated_bytes_per_frame", "0 bytes per frame through a played level", v => v == 0, " bytes");
        Check("played-100", "sim_speed_x_real_time", "headless simulation at least 150 times real time", v => v >= 150, "x");
        Check("ropes", "heavy_end_stretch_pct_tethers_40_substeps", "heavy-end rope stretch under 1 %", v => v < 1, " %");
        Check("scenes", "level1_reload_mean_ms", "level 1 reloads in under 10 ms (mean)", v => v < 10, " ms");
        Check("scenes", "level2_reload_mean_ms", "level 2 reloads in under 9 ms (mean)", v => v < 9, " ms");
        // WindowBench forms these names from its level key, and this p99 is the median over its
        // rounds.
        Check("window", "played300_host_frame_p99_ms", "window at 60 fps through a played 300-chunk level (p99 frame under 16.7 ms)", v => v < 16.7, " ms");
        Check("window", "level1_host_over_bare", "whole frames within 1.2 times bare Raylib-cs (level 1)", v => v <= 1.2);
        Check("window", "played300_host_over_bare", "whole frames within 1.2 times bare Raylib-cs (300 chunks)", v => v <= 1.2);
        Check("difficulty", "difficulty_wall_median_s", "whole difficulty run within 4 s of wall time on 8 cores", v => v <= 4, " s");
        foreach (var level in new[] { 2, 7, 12 })
            Check("skill", $"level{level}_apart_points", $"level {level}: 200 first tries of an average player within 6 points of the model", v => v <= 6, " points");
        if (lines.Count == 0) return;
        Console.WriteLine("== goals ==");
        foreach (var l in lines) Console.WriteLine(l);
    }
}
