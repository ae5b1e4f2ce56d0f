namespace Slingline.Desktop.Demo;

public static class DemoProgram
{
    /// <summary>The program on the demo scene; `--demo-crash` makes building it throw, as a host fault would.</summary>
    public static int Main(string[] args)
    {
        if (!args.Contains("--demo-crash")) return Slingline.Desktop.Program.Run(args, DemoScene.Build);
        return Slingline.Desktop.Program.Run(args.Where(a => a != "--demo-crash").ToArray(), world =>
        {
            world.Log.Info("demo scene: about to fail");
            throw new InvalidOperationException("the demo host failed on purpose");
        });
    }
}
