namespace Slingline.Bench;

public static class WindowBench
{
    public static void Run() => Console.WriteLine("== window ==\nnot yet");
}
