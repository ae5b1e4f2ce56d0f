namespace Slingline.Bench;

/// <summary>
/// How the frame grows with the size of what it holds: for each series the mean frame at each
/// size and the growth order k of time ∝ size^k, between neighbours and fitted over all sizes
/// (0 is flat, 1 linear, 2 quadratic).
/// </summary>
public static class ScalingTable
{
    public static void Print(List<(string Name, Figures Figures)> results, int[] chunks, int[] ropes, int[] bodies)
    {
        var rows = new (string Label, string Prefix, int[] Sizes)[]
        {
            ("chunks, idle", "chunks-idle-", chunks),
            ("chunks, played", "chunks-played-", chunks),
            ("hanging ropes", "hanging-ropes-", ropes),
            ("bodies", "bodies-", bodies),
        };
        bool header = false;
        foreach (var (label, prefix, sizes) in rows)
        {
            var points = new List<(int Size, double Ms)>();
            foreach (var n in sizes)
                if (Find(results, prefix + n)?.Get("frame_mean_ms") is double ms) points.Add((n, ms));
            if (points.Count < 2) continue;
            if (!header)
            {
                Console.WriteLine("== scaling (mean frame; growth order k in time ∝ size^k) ==");
                header = true;
            }
            var cells = new List<string>();
            for (int i = 0; i < points.Count; i++)
            {
                var step = i == 0 ? "" : $" (k {Order(points[i - 1], points[i]):F2})";
                cells.Add($"{points[i].Size}: {points[i].Ms:F3} ms{step}");
            }
            double fit = Fit(points);
            Console.WriteLine($"  {label,-15} {string.Join(", ", cells)}; fitted k {fit:F2}");
            foreach (var (name, f) in results)
                if (name.StartsWith(prefix, StringComparison.Ordinal)) f.Add("growth_order_fitted", fit);
        }
    }

    static Figures? Find(List<(string Name, Figures Figures)> results, string name)
    {
        foreach (var (n, f) in results) if (n == name) return f;
        return null;
    }

    static double Order((int Size, double Ms) a, (int Size, double Ms) b)
        => Math.Log(Math.Max(b.Ms, 1e-6) / Math.Max(a.Ms, 1e-6)) / Math.Log((double)b.Size / a.Size);

    // least squares slope of log time on log size
    static double Fit(List<(int Size, double Ms)> points)
    {
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var (size, ms) in points)
        {
            double x = Math.Log(size), y = Math.Log(Math.Max(ms, 1e-6));
            sx += x; sy += y; sxx += x * x; sxy += x * y;
        }
        int n = points.Count;
        return (n * sxy - sx * sy) / (n * sxx - sx * sx);
    }
}
