/*
 * Plays a session through a FrameDriver and returns 0, or 1 when the recording can't be written.
 */
using Slingline.Desktop.Cli;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>The game loop without a window: fixed frame times, no drawing.</summary>
internal static class HeadlessLoop
{
    public static int Run(HostOptions o, GameSession session, TextWriter stdout, TextWriter stderr)
    {
        var driver = new FrameDriver(session.World, new FixedFrameTime(o.FrameTime ?? HostOptions.DefaultFrameTime)) { FrameLimit = o.Frames };
        var stats = o.Stats ? new FrameStats() : null;
        // Goes before the session's hooks, so their time counts as update.
        stats?.Attach(driver);
        // A replay caps FrameLimit: 500 asked, 300 recorded, runs 300.
        session.Attach(driver, liveInput: null, o.HashEvery, stdout);
        driver.Run();
        stats?.Print(stdout, drawn: false);
        return session.Finish(o.Record, stderr) ? 0 : 1;
    }
}
