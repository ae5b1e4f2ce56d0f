/*
 * Judges a set of measured jump windows against three difficulty goals and reports each as a pass
 * or fail with a readable detail. Check filters the jumps by level and width, then compares
 * medians between early and late levels. It keeps no state, so the result depends only on the
 * jumps and last level passed in.
 */
namespace Slingline.Game.Toolkit;

/// <summary>What the shipped levels promise about their difficulty; each goal says whether it applies to the levels there are.</summary>
public static class DifficultyGoals
{
    public const double EveryJumpMs = 150, FirstLevelMs = 400;

    /// <summary>
    /// Met is also true when Applies is false, so read Applies first to tell a kept goal from one
    /// not judged.
    /// </summary>
    public sealed record Goal(string Name, bool Applies, bool Met, string Detail);

    /// <summary>
    /// Needs at least one jump: with none, Min below throws.
    /// </summary>
    public static List<Goal> Check(IReadOnlyList<JumpWindow> jumps, int lastLevel)
    {
        var goals = new List<Goal>();
        // Strictly less, so exactly 150 ms passes; a jump that no hold lands has width 0 and
        // counts as narrow.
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
        // Both groups must have measurements, since a median of nothing is NaN and would fail the
        // comparison.
        bool applies = lastLevel >= 12 && early.Count > 0 && late.Count > 0;
        goals.Add(new Goal("the median window of levels 9 to 12 is at most half that of levels 1 to 4", applies,
            !applies || Median(late) <= Median(early) / 2,
            applies ? $"levels 9-12 median {Median(late):0} ms, levels 1-4 median {Median(early):0} ms"
                : lastLevel < 12 ? $"not yet: the sequence ends at level {lastLevel}, so there are no levels 9 to 12 to compare"
                : $"it compares levels 1 to 4 with 9 to 12, and this run measured {Measured(jumps)}"));
        return goals;
    }

    static string Measured(IReadOnlyList<JumpWindow> jumps)
    {
        var levels = jumps.Select(j => j.Level).Distinct().Order().ToList();
        return levels.Count == 1 ? $"level {levels[0]} alone" : "levels " + string.Join(", ", levels);
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        // Widths 100, 200, 300, 500 give (200 + 300) / 2 = 250; three values give sorted[1].
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
