namespace Slingline.Platform;

/// <summary>
/// The "did you mean" of file readers, command lines and the scene check: the known name a
/// misspelt one most likely stands for. A swap of two neighbouring letters counts as one slip, as
/// a missing, extra or wrong letter does.
/// </summary>
public static class Spelling
{
    /// <summary>" (did you mean 'x'?)" for a known name within two slips, case aside; else nothing.</summary>
    public static string Suggest(string given, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = 3;
        var g = given.ToLowerInvariant();
        foreach (var k in known)
        {
            if (Math.Abs(k.Length - g.Length) > 2) continue;
            var d = Distance(g, k.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best == null ? "" : $" (did you mean '{best}'?)";
    }

    /// <summary>
    /// The one known name closest to <paramref name="given"/> (compared by <paramref name="fold"/>,
    /// case-blind by default) within a slip or two; null when none is that close, or when two are
    /// equally close, since a guess between them would mislead.
    /// </summary>
    public static string? Closest(string given, IEnumerable<string> known, Func<string, string>? fold = null)
    {
        fold ??= s => s.ToLowerInvariant();
        var g = fold(given);
        int allowed = Math.Min(2, Math.Max(1, g.Length / 3));
        string? best = null;
        int bestDistance = int.MaxValue;
        bool tie = false;
        foreach (var k in known)
        {
            if (k == given) continue;
            var d = Distance(g, fold(k));
            if (d > allowed || d > bestDistance) continue;
            if (d == bestDistance && best != k)
            {
                tie = true;
                continue;
            }
            (best, bestDistance, tie) = (k, d, false);
        }
        return tie ? null : best;
    }

    /// <summary>Edits between two strings: letters put in, left out, changed, or two neighbours swapped.</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
