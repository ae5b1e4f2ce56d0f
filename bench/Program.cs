namespace Slingline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Slingline benchmark (Release build recommended)");
        // with arguments, run only the named benches ("physics", "ropes")
        bool All(string name) => args.Length == 0 || args.Contains(name, StringComparer.OrdinalIgnoreCase);
        if (All("physics")) PhysicsBench.Run();
        if (All("ropes")) RopeBench.Run();
        return 0;
    }
}
