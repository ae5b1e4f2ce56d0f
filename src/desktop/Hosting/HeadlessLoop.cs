using Slingline.Desktop.Cli;

namespace Slingline.Desktop.Hosting;

/// <summary>The game loop without a window: fixed frame times, no drawing.</summary>
internal static class HeadlessLoop
{
    public static int Run(HostOptions o, GameSession session, TextWriter stdout)
    {
        var dt = o.FrameTime ?? HostOptions.DefaultFrameTime;
        var stats = o.Stats ? new FrameStats(o.Frames) : null;
        var world = session.World;
        for (long frame = 0; o.Frames == null || frame < o.Frames; frame++)
        {
            stats?.BeginUpdate();
            session.Autoplayer?.BeforeFrame(world);
            world.Step(dt);
            stats?.EndUpdate();
            stats?.EndFrame();
            if (session.App.QuitRequested) break;
        }
        stats?.Print(stdout, drawn: false);
        return 0;
    }
}
