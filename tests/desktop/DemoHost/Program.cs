namespace Slingline.Desktop.Demo;

public static class DemoProgram
{
    public static int Main(string[] args) => Slingline.Desktop.Program.Run(args, DemoScene.Build);
}
