namespace Slingline.Game.Toolkit;

/// <summary>
/// Measures every jump of the levels asked for. Every try is a world of its own on its own thread,
/// so the tries run side by side: first the coarse scan of every jump at once, then the refinement
/// of every window edge at once (each edge's halving is sequential).
/// </summary>
public static class DifficultyRun
{
    /// <param name="levels">Build indexes; null: every level of the sequence.</param>
    /// <param name="planned">Called once with about how many tries the run will make.</param>
    /// <param name="tried">Called after each try, from any thread.</param>
    public static List<JumpWindow> Measure(string contentRoot, IReadOnlyList<int>? levels = null, Action<int>? planned = null, Action? tried = null)
    {
        levels ??= SceneCheck.LevelIndexes(contentRoot);
        var jumps = new List<(int Level, int From, int[] Samples)>();
        foreach (var level in levels)
        {
            using var probe = new DifficultyProbe(contentRoot, level);
            var samples = Samples(probe.LongestHoldFrames());
            for (int from = 0, n = probe.JumpCount(); from < n; from++) jumps.Add((level, from, samples));
        }
        var scan = jumps.SelectMany((j, index) => j.Samples.Select((hold, s) => (Jump: index, Sample: s, Hold: hold))).ToList();
        planned?.Invoke(scan.Count + jumps.Count * 2 * 3);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };

        bool Lands(int jump, int hold)
        {
            using var probe = new DifficultyProbe(contentRoot, jumps[jump].Level);
            var ok = probe.Try(jumps[jump].From, hold);
            tried?.Invoke();
            return ok;
        }

        var landed = jumps.Select(j => new bool[j.Samples.Length]).ToArray();
        Parallel.ForEach(scan, parallel, t => landed[t.Jump][t.Sample] = Lands(t.Jump, t.Hold));

        // each run of landing samples has two edges, each between a landing and a failing hold
        var runs = new List<(int Jump, int First, int Last)>();
        for (int j = 0; j < jumps.Count; j++)
        {
            int? start = null;
            for (int i = 0; i <= landed[j].Length; i++)
            {
                bool lands = i < landed[j].Length && landed[j][i];
                if (lands) start ??= i;
                else if (start != null) { runs.Add((j, start.Value, i - 1)); start = null; }
            }
        }
        var edges = new int[runs.Count, 2];
        Parallel.For(0, runs.Count * 2, parallel, e =>
        {
            var (jump, first, last) = runs[e / 2];
            var samples = jumps[jump].Samples;
            if (e % 2 == 0)
            {
                // the shortest landing hold, between the failing sample before the run (or none) and its first
                int lands = samples[first], fails = first > 0 ? samples[first - 1] : 0;
                while (lands - fails > 1) { int mid = (lands + fails) / 2; if (Lands(jump, mid)) lands = mid; else fails = mid; }
                edges[e / 2, 0] = lands;
            }
            else
            {
                int lands = samples[last];
                if (last < samples.Length - 1)
                    for (int fails = samples[last + 1]; fails - lands > 1;) { int mid = (lands + fails) / 2; if (Lands(jump, mid)) lands = mid; else fails = mid; }
                edges[e / 2, 1] = lands;
            }
        });

        double Ms(int frames) => frames * DifficultyProbe.FrameTime * 1000.0;
        var results = new List<JumpWindow>();
        for (int j = 0; j < jumps.Count; j++)
        {
            var (level, from, samples) = jumps[j];
            var mine = Enumerable.Range(0, runs.Count).Where(r => runs[r].Jump == j).Select(r => (From: edges[r, 0], To: edges[r, 1])).ToList();
            if (mine.Count == 0) { results.Add(new JumpWindow(level, from + 1, null, null, 0, 0, false)); continue; }
            var widest = mine.OrderByDescending(w => w.To - w.From).First();
            results.Add(new JumpWindow(level, from + 1, Ms(widest.From), Ms(widest.To), Ms(widest.To - widest.From + 1), mine.Count, widest.To == samples[^1])
            {
                All = mine.Select(w => (Ms(w.From), Ms(w.To))).ToList(),
            });
        }
        return results;
    }

    /// <summary>The coarse scan's holds: every <see cref="DifficultyProbe.ScanStep"/> frames up to the longest, which is always tried.</summary>
    static int[] Samples(int longest)
    {
        var samples = new List<int>();
        for (int h = DifficultyProbe.ScanStep / 2; h < longest; h += DifficultyProbe.ScanStep) samples.Add(h);
        samples.Add(longest);
        return samples.ToArray();
    }
}

/// <summary>What the shipped levels promise about their difficulty; each goal says whether it applies to the levels there are.</summary>
public static class DifficultyGoals
{
    public const double EveryJumpMs = 150, FirstLevelMs = 400;

    public sealed record Goal(string Name, bool Applies, bool Met, string Detail);

    public static List<Goal> Check(IReadOnlyList<JumpWindow> jumps, int lastLevel)
    {
        var goals = new List<Goal>();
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
        bool applies = lastLevel >= 12 && early.Count > 0 && late.Count > 0;
        goals.Add(new Goal("the median window of levels 9 to 12 is at most half that of levels 1 to 4", applies,
            !applies || Median(late) <= Median(early) / 2,
            applies ? $"levels 9-12 median {Median(late):0} ms, levels 1-4 median {Median(early):0} ms"
                : $"not yet: the sequence ends at level {lastLevel}, so there are no levels 9 to 12 to compare"));
        return goals;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
