using Slingline.Platform;

namespace Slingline.Game.Autoplay;

/// <summary>
/// Measures every jump of the levels asked for, the jumps side by side, each on a thread of its
/// own. Each level is loaded once and every jump starts from a fork of it. A jump's state at the
/// edge is made once; one copy of it holds the press, and every hold tried is a fork of that copy
/// let go at its frame: the coarse scan first, and where a sample lands and the one before it does
/// not (or the other way round) the window's edge is found to the frame by halving between the
/// two, from a copy held to the earlier one.
/// </summary>
public static class DifficultyRun
{
    /// <param name="world">What the tries' worlds are made of (see <see cref="DifficultyProbe"/>).</param>
    /// <param name="levels">Build indexes.</param>
    /// <param name="planned">Called once with about how many tries the run will make.</param>
    /// <param name="tried">Called after each try, from any thread.</param>
    /// <param name="frameTime">The frame time the tries play at.</param>
    public static List<JumpWindow> Measure(WorldOptions world, IReadOnlyList<int> levels, Action<int>? planned = null, Action? tried = null,
        float frameTime = DifficultyProbe.DefaultFrameTime)
    {
        var jumps = new List<(int Level, DifficultyProbe Loaded, int From, int[] Samples)>();
        var loaded = new List<DifficultyProbe>();
        try
        {
            foreach (var level in levels)
            {
                var probe = new DifficultyProbe(world, level, frameTime);
                loaded.Add(probe);
                var samples = Samples(probe.LongestHoldFrames(), probe.ScanStep);
                for (int from = 0, n = probe.JumpCount(); from < n; from++) jumps.Add((level, probe, from, samples));
            }
            planned?.Invoke(jumps.Sum(j => j.Samples.Length) + jumps.Count * 2 * 3);
            var results = new JumpWindow[jumps.Count];
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
            Parallel.For(0, jumps.Count, parallel, j => results[j] = MeasureJump(jumps[j].Loaded, jumps[j].Level, jumps[j].From, jumps[j].Samples, tried));
            return results.ToList();
        }
        finally
        {
            foreach (var probe in loaded) probe.Dispose();
        }
    }

    static JumpWindow MeasureJump(DifficultyProbe loaded, int level, int from, int[] samples, Action? tried)
    {
        DifficultyProbe forked;
        // a world keeps to one thread: the jumps of a level fork it one at a time
        lock (loaded) forked = loaded.ForkLoaded();
        using var edge = forked;
        edge.ToEdge(from);
        using var holding = edge.Fork();

        // a try: a fork of a probe held for `heldFor` frames, held on to `hold` and let go; the
        // last try from a probe needs no fork, nothing starts from it afterwards
        var scan = new List<(int Hold, TryOutcome Outcome, string? Error)>();
        bool Lands(DifficultyProbe at, int heldFor, int hold, bool last = false, bool record = false)
        {
            using var probe = last ? at : at.Fork();
            probe.Hold(hold - heldFor);
            var lands = probe.Release();
            if (record) scan.Add((hold, probe.Outcome, probe.Error));
            tried?.Invoke();
            return lands;
        }

        // the state between two samples is made again from the edge only where a window's edge lies between them
        int Edge(int fails, int lands)
        {
            using var start = edge.Fork();
            int low = Math.Min(fails, lands);
            start.Hold(low);
            while (Math.Abs(lands - fails) > 1)
            {
                int mid = (lands + fails) / 2;
                if (Lands(start, low, mid, last: Math.Abs(lands - fails) == 2)) lands = mid; else fails = mid;
            }
            return lands;
        }

        var windows = new List<(int From, int To)>();
        int held = 0, opened = 0;
        bool before = false;
        for (int s = 0; s < samples.Length; s++)
        {
            holding.Hold(samples[s] - held);
            held = samples[s];
            bool lands = Lands(holding, held, held, last: s == samples.Length - 1, record: true);
            int previous = s > 0 ? samples[s - 1] : 0;
            // the shortest landing hold lies between the failing sample before (or none) and this one,
            // the longest between the last landing sample and this failing one
            if (lands && !before) opened = Edge(fails: previous, lands: held);
            else if (!lands && before) windows.Add((opened, Edge(fails: held, lands: previous)));
            before = lands;
        }
        if (before) windows.Add((opened, samples[^1]));

        double Ms(int frames) => frames * (double)loaded.FrameTime * 1000.0;
        if (windows.Count == 0) return new JumpWindow(level, from + 1, null, null, 0, 0, false) { Why = WhyNone(scan, Ms) };
        var widest = windows.OrderByDescending(w => w.To - w.From).First();
        return new JumpWindow(level, from + 1, Ms(widest.From), Ms(widest.To), Ms(widest.To - widest.From + 1), windows.Count, widest.To == samples[^1])
        {
            All = windows.Select(w => (Ms(w.From), Ms(w.To))).ToList(),
        };
    }

    /// <summary>Why no hold lands, from the scan's tries: each run of one outcome with its holds, shortest first.</summary>
    static string WhyNone(List<(int Hold, TryOutcome Outcome, string? Error)> scan, Func<int, double> ms)
    {
        var parts = new List<string>();
        for (int i = 0; i < scan.Count;)
        {
            int j = i;
            while (j + 1 < scan.Count && scan[j + 1].Outcome == scan[i].Outcome) j++;
            var what = scan[i].Outcome switch
            {
                TryOutcome.NoSwing => "no swing (too short a pull-back)",
                TryOutcome.FellShort => "falls short",
                TryOutcome.Overshot => "overshoots",
                TryOutcome.CaughtByHazard => "caught by a hazard",
                TryOutcome.BounceMissed => "the bounce misses",
                TryOutcome.CaughtElsewhere => "caught by another chunk",
                TryOutcome.CameToRest => "comes to rest off the deck",
                TryOutcome.Error => "an error: " + scan[i].Error,
                var other => other.ToString(),
            };
            parts.Add(i == j ? $"{what} at {ms(scan[i].Hold):0} ms" : $"{what} from {ms(scan[i].Hold):0} to {ms(scan[j].Hold):0} ms");
            i = j + 1;
        }
        return parts.Count == 0 ? "no hold was tried" : string.Join("; ", parts);
    }

    /// <summary>The coarse scan's holds: every <paramref name="step"/> frames up to the longest, which is always tried.</summary>
    static int[] Samples(int longest, int step)
    {
        var samples = new List<int>();
        for (int h = Math.Max(1, step / 2); h < longest; h += step) samples.Add(h);
        samples.Add(longest);
        return samples.ToArray();
    }
}
