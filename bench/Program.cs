namespace Slingline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Slingline benchmark (Release build recommended)");
        PhysicsBench.Run();
        return 0;
    }
}
