using Slingline.Desktop.Cli;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>The game loop without a window: fixed frame times, no drawing.</summary>
internal static class HeadlessLoop
{
    public static int Run(HostOptions o, GameSession session, TextWriter stdout)
    {
        var driver = new FrameDriver(session.World, new FixedFrameTime(o.FrameTime ?? HostOptions.DefaultFrameTime)) { FrameLimit = o.Frames };
        var stats = o.Stats ? new FrameStats(o.Frames) : null;
        stats?.Attach(driver);
        if (session.Autoplayer != null) driver.AddBeforeStep(session.Autoplayer);
        driver.Run();
        stats?.Print(stdout, drawn: false);
        return 0;
    }
}
