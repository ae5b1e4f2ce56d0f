namespace Slingline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Slingline benchmark");
        return 0;
    }
}
