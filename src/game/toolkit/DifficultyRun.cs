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
