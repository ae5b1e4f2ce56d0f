/*
 * Judges measured jump windows against fixed targets and returns a list of goals, each with a line
 * of detail to print. Check starts with the goals on raw window widths in milliseconds, then
 * passes the same list to Curve, which adds those on first-try win rates computed by HumanTiming.
 * A run may cover just some levels, so goals that depend on particular levels are marked as not
 * applying when those are missing. Nothing is kept between calls.
 */
using Slingline.Game.Autoplay;

namespace Slingline.Tools.Design;

/// <summary>What the shipped levels promise about their difficulty; each goal says whether it applies to the levels there are.</summary>
public static class DifficultyGoals
{
    /// <summary>The narrowest window a jump may have: the scan's step, the narrowest it is sure to see.</summary>
    public const double EveryJumpMs = DifficultyProbe.ScanStepMs;
    public const double FirstLevelMs = 400;

    /// <summary>
    /// Read Applies before Met. A goal that does not apply often reports Met as true, but the one
    /// on levels 3 to 11 can be unmet while not applying, when the sequence ends before level 12.
    /// </summary>
    public sealed record Goal(string Name, bool Applies, bool Met, string Detail);

    /// <summary>
    /// Needs at least one jump, since Min throws on an empty list. lastLevel is where the sequence
    /// ends, which may lie beyond the levels measured in this run.
    /// </summary>
    public static List<Goal> Check(IReadOnlyList<JumpWindow> jumps, int lastLevel)
    {
        var goals = new List<Goal>();
        // The comparison is strict, so a window exactly as wide as the limit passes.
        var narrow = jumps.Where(j => j.WidthMs < EveryJumpMs).ToList();
        goals.Add(new Goal($"every jump has a window of at least {EveryJumpMs} ms", true, narrow.Count == 0,
            narrow.Count == 0 ? $"narrowest {jumps.Min(j => j.WidthMs):0} ms" : "too narrow: " + string.Join(", ", narrow.Select(j => $"level {j.Level} jump {j.Jump} ({j.WidthMs:0} ms)"))));

        var first = jumps.Where(j => j.Level == 1).ToList();
        var tight = first.Where(j => j.WidthMs < FirstLevelMs).ToList();
        goals.Add(new Goal($"every jump of level 1 has a window of at least {FirstLevelMs} ms", first.Count > 0, tight.Count == 0,
            first.Count == 0 ? "level 1 was not measured" : tight.Count == 0 ? $"narrowest {first.Min(j => j.WidthMs):0} ms"
                : "too narrow: " + string.Join(", ", tight.Select(j => $"jump {j.Jump} ({j.WidthMs:0} ms)"))));

        var early = jumps.Where(j => j.Level is >= 1 and <= 4).Select(j => j.WidthMs).ToList();
        var late = jumps.Where(j => j.Level is >= 9 and <= 12).Select(j => j.WidthMs).ToList();
        // Both groups must hold jumps, because Median gives NaN for none and a comparison with NaN
        // is false. With an early median of 300 ms, the late one may be at most 150 ms.
        bool applies = lastLevel >= 12 && early.Count > 0 && late.Count > 0;
        goals.Add(new Goal("the median window of levels 9 to 12 is at most half that of levels 1 to 4", applies,
            !applies || Median(late) <= Median(early) / 2,
            applies ? $"levels 9-12 median {Median(late):0} ms, levels 1-4 median {Median(early):0} ms"
                : lastLevel < 12 ? $"not yet: the sequence ends at level {lastLevel}, so there are no levels 9 to 12 to compare"
                : $"it compares levels 1 to 4 with 9 to 12, and this run measured {Measured(jumps)}"));
        Curve(goals, jumps, lastLevel);
        return goals;
    }

    /// <summary>The curve a person's first tries follow (average skill unless said): from level 2's 90 % down a straight line to level 12's 35 %.</summary>
    public const double SecondLevelWin = 0.90, LastLevelWin = 0.35, CurveSlack = 0.08, EasierAtMost = 0.03;

    static void Curve(List<Goal> goals, IReadOnlyList<JumpWindow> jumps, int lastLevel)
    {
        // Win looks its level up directly and throws for one that was not measured, so each use
        // below is guarded by a flag or takes its levels from these keys.
        var levels = jumps.GroupBy(j => j.Level).ToDictionary(g => g.Key, g => g.ToList());
        double Win(int level, HumanTiming.Skill skill) => HumanTiming.FirstTryWin(levels[level], skill);
        string Pc(double p) => $"{p * 100:0.0} %";

        bool first = levels.ContainsKey(1);
        goals.Add(new Goal("level 1 is won at the first try by 98 % of average players and 95 % of novices", first,
            !first || Win(1, HumanTiming.Average) >= 0.98 && Win(1, HumanTiming.Novice) >= 0.95,
            first ? $"average {Pc(Win(1, HumanTiming.Average))}, novice {Pc(Win(1, HumanTiming.Novice))}" : "level 1 was not measured"));
        bool second = levels.ContainsKey(2);
        goals.Add(new Goal("level 2 is won at the first try by 90 % of average players", second, !second || Win(2, HumanTiming.Average) >= SecondLevelWin,
            second ? Pc(Win(2, HumanTiming.Average)) : "level 2 was not measured"));
        bool last = lastLevel >= 12 && levels.ContainsKey(12);
        goals.Add(new Goal("level 12 is won at the first try by 30 to 45 % of average players and 75 % of skilled ones", last,
            !last || Win(12, HumanTiming.Average) is >= 0.30 and <= 0.45 && Win(12, HumanTiming.Skilled) >= 0.75,
            last ? $"average {Pc(Win(12, HumanTiming.Average))}, skilled {Pc(Win(12, HumanTiming.Skilled))}" : "level 12 was not measured"));

        var between = levels.Keys.Where(l => l is > 2 and < 12).Order().ToList();
        // The target falls 5.5 points a level: level 7 gives 0.90 - 0.55 * 5 / 10 = 0.625, so a
        // win rate from 54.5 to 70.5 % is on the line. The ends, levels 2 and 12, have goals of
        // their own.
        var off = between.Select(l => (Level: l, Win: Win(l, HumanTiming.Average), Target: SecondLevelWin + (LastLevelWin - SecondLevelWin) * (l - 2) / 10.0))
            .Where(x => Math.Abs(x.Win - x.Target) > CurveSlack).ToList();
        goals.Add(new Goal("levels 3 to 11 lie within 8 points of the line from level 2's 90 % to level 12's 35 %", lastLevel >= 12 && between.Count > 0, off.Count == 0,
            off.Count == 0 ? $"{between.Count} level{(between.Count == 1 ? "" : "s")} on the line"
                : "off the line: " + string.Join(", ", off.Select(x => $"level {x.Level} {Pc(x.Win)} (target {Pc(x.Target)})"))));

        var order = levels.Keys.Order().ToList();
        // Pairs each measured level with the next measured one and drops pairs with a gap, such as
        // 3 and 5. After a level won by 60 %, one at 62 % passes and one at 64 % is reported.
        var easier = order.Zip(order.Skip(1)).Where(p => p.Second == p.First + 1 && Win(p.Second, HumanTiming.Average) > Win(p.First, HumanTiming.Average) + EasierAtMost).ToList();
        goals.Add(new Goal("no level is more than 3 points easier than the one before it", order.Count > 1, easier.Count == 0,
            easier.Count == 0 ? "none is" : string.Join(", ", easier.Select(p => $"level {p.Second} {Pc(Win(p.Second, HumanTiming.Average))} after level {p.First} {Pc(Win(p.First, HumanTiming.Average))}"))));
    }

    /// <summary>
    /// Names the measured levels for the detail text, in order and without repeats: "level 3 alone"
    /// or "levels 3, 5".
    /// </summary>
    static string Measured(IReadOnlyList<JumpWindow> jumps)
    {
        var levels = jumps.Select(j => j.Level).Distinct().Order().ToList();
        return levels.Count == 1 ? $"level {levels[0]} alone" : "levels " + string.Join(", ", levels);
    }

    /// <summary>
    /// Sorts a copy, so the caller's order is kept. An even count averages the middle two: 100,
    /// 200, 300, 500 gives 250.
    /// </summary>
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
