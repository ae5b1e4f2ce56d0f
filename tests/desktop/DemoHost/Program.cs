using Slingline.Platform;

namespace Slingline.Desktop.Demo;

public static class DemoProgram
{
    /// <summary>
    /// The program on the demo scene. `--demo-crash` makes building it throw, as a host fault would;
    /// `--demo-save-loop` changes a setting every frame, so every frame saves.
    /// </summary>
    public static int Main(string[] args)
    {
        Action<World> build = DemoScene.Build;
        if (args.Contains("--demo-crash")) build = world =>
        {
            world.Log.Info("demo scene: about to fail");
            throw new InvalidOperationException("the demo host failed on purpose");
        };
        if (args.Contains("--demo-save-loop")) build = world => world.CreateObject("Saver").AddComponent<SaveEveryFrame>();
        return Slingline.Desktop.Program.Run(args.Where(a => !a.StartsWith("--demo-", StringComparison.Ordinal)).ToArray(), build);
    }

    sealed class SaveEveryFrame : Component, IUpdate
    {
        public void Update() => World.Settings.SetInt("HighestIndex", World.Settings.GetInt("HighestIndex") + 1);
    }
}
