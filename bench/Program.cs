using System.Diagnostics;
using System.Globalization;

namespace Slingline.Bench;

/// <summary>
/// `dotnet run -c Release --project bench [--json FILE] [PART...]`: prints figures for the parts
/// named, or for all of them. Every scenario runs in a process of its own (the bench starts itself
/// again with --child), warms up there first, and hands its figures back; --json writes every
/// figure of the run to FILE so two runs can be compared. Nothing here passes or fails.
/// </summary>
public static class Program
{
    sealed record Scenario(string Name, string Part, Action<Figures> Run);

    static readonly int[] Chunks = { 5, 30, 100, 300 };
    static readonly int[] RopeCounts = { 10, 50, 100 };
    static readonly int[] BodyCounts = { 125, 250, 500, 1000, 2000 };

    static readonly Scenario[] Scenarios = Build();

    static Scenario[] Build()
    {
        var list = new List<Scenario>
        {
            new("physics", "physics", PhysicsBench.Run),
            new("scenes", "scenes", SceneBench.Run),
            new("ropes", "ropes", RopeBench.Run),
            new("rope-collisions", "ropes", RopeCollisionBench.Run),
            new("played-30", "played", f => PlayedLevelBench.Run(f, 30)),
            new("played-100", "played", f => PlayedLevelBench.Run(f, 100)),
            new("fork", "fork", ForkBench.Run),
            new("difficulty", "difficulty", DifficultyBench.Run),
            new("skill", "skill", SkillBench.Run),
        };
        foreach (var n in Chunks) list.Add(new($"chunks-idle-{n}", "scaling", f => PlayedLevelBench.Idle(f, n)));
        foreach (var n in Chunks) list.Add(new($"chunks-played-{n}", "scaling", f => PlayedLevelBench.Run(f, n)));
        foreach (var n in RopeCounts) list.Add(new($"hanging-ropes-{n}", "scaling", f => HangingRopesBench.Run(f, n)));
        foreach (var n in BodyCounts) list.Add(new($"bodies-{n}", "scaling", f => PhysicsBench.Bodies(f, n)));
        list.Add(new("window", "window", WindowBench.Run));
        list.Add(new("startup", "startup", StartupBench.Run));
        return list.ToArray();
    }

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--child") return RunChild(args[1], args[2]);
        string? json = null;
        var parts = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json" && i + 1 < args.Length) { json = args[++i]; continue; }
            if (!Scenarios.Any(s => s.Part.Equals(args[i], StringComparison.OrdinalIgnoreCase) || s.Name.Equals(args[i], StringComparison.OrdinalIgnoreCase)))
            {
                var names = string.Join("] [", Scenarios.Select(s => s.Part).Distinct());
                Console.Error.WriteLine($"bench: unknown part '{args[i]}'");
                Console.Error.WriteLine($"usage: dotnet run -c Release --project bench [--json FILE] [{names}]   (no names: all; a scenario's own name runs it alone)");
                return 2;
            }
            parts.Add(args[i]);
        }
#if DEBUG
        Console.WriteLine("Slingline benchmark -- DEBUG build: figures are not representative, run with -c Release");
#else
        Console.WriteLine("Slingline benchmark (Release), every scenario in its own process");
#endif
        var results = new List<(string, Figures)>();
        try
        {
            string? part = null;
            foreach (var s in Scenarios)
            {
                if (parts.Count > 0 && !parts.Any(p => p.Equals(s.Part, StringComparison.OrdinalIgnoreCase) || p.Equals(s.Name, StringComparison.OrdinalIgnoreCase))) continue;
                if (s.Part != part) Console.WriteLine($"== {part = s.Part} ==");
                var figures = RunInChild(s);
                if (figures != null) results.Add((s.Name, figures));
            }
            ScalingTable.Print(results, Chunks, RopeCounts, BodyCounts);
            Goals.Print(results);
            if (json != null)
            {
                File.WriteAllText(json, Figures.Json(results));
                Console.WriteLine($"figures written to {Path.GetFullPath(json)}");
            }
        }
        finally { BenchWorlds.CleanUp(); }
        return 0;
    }

    static Figures? RunInChild(Scenario s)
    {
        var output = Path.Combine(BenchWorlds.NewTempDir(), "figures.json");
        var psi = new ProcessStartInfo(Child.Dotnet) { UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--child", s.Name, output }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(output))
        {
            Console.WriteLine($"  {s.Name}: its process failed (exit code {p.ExitCode})");
            return null;
        }
        var figures = Figures.Read(output);
        figures.Add("process_seconds", clock.Elapsed.TotalSeconds);
        return figures;
    }

    static int RunChild(string name, string output)
    {
        var s = Scenarios.FirstOrDefault(x => x.Name == name);
        if (s == null) { Console.Error.WriteLine($"bench: no scenario '{name}'"); return 2; }
        var figures = new Figures();
        try { s.Run(figures); }
        finally { BenchWorlds.CleanUp(); }
        figures.Write(output);
        return 0;
    }

    internal static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
