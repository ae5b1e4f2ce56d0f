namespace Slingline.Bench;

/// <summary>
/// `dotnet run -c Release --project bench [physics] [scenes] [ropes] [window] [startup]`: prints figures
/// (time and bytes allocated per frame, load times) for the parts named, or for all of them.
/// Nothing here passes or fails; the window part runs the real program and a bare raylib program
/// as child processes, under xvfb-run when there is no display.
/// </summary>
public static class Program
{
    static readonly (string Name, Action Run)[] Parts =
    {
        ("physics", PhysicsBench.Run),
        ("scenes", SceneBench.Run),
        ("ropes", RopeBench.Run),
        ("window", WindowBench.Run),
        ("startup", StartupBench.Run),
    };

    public static int Main(string[] args)
    {
        foreach (var a in args)
            if (!Parts.Any(p => p.Name.Equals(a, StringComparison.OrdinalIgnoreCase)))
            {
                Console.Error.WriteLine($"bench: unknown part '{a}'");
                Console.Error.WriteLine($"usage: dotnet run -c Release --project bench [{string.Join("] [", Parts.Select(p => p.Name))}]   (no names: all)");
                return 2;
            }
#if DEBUG
        Console.WriteLine("Slingline benchmark -- DEBUG build: figures are not representative, run with -c Release");
#else
        Console.WriteLine("Slingline benchmark (Release)");
#endif
        try
        {
            foreach (var (name, run) in Parts)
                if (args.Length == 0 || args.Contains(name, StringComparer.OrdinalIgnoreCase)) run();
        }
        finally { BenchWorlds.CleanUp(); }
        return 0;
    }
}
