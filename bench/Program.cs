namespace Slingline.Bench;

public static class Program
{
    public static void Main()
    {
        RopeBench.Run();
    }
}
