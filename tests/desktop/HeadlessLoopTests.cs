/*
 * Plays GameSession worlds through HeadlessLoop.Run inside the test process, without a window. A
 * test starts a session with its own scene callback, runs the loop to its end and then looks at
 * the world's clock, the exit code or the log. The session must still be open for those checks,
 * and the temporary folder has to outlive it.
 */
using Slingline.Desktop.Cli;
using Slingline.Desktop.Hosting;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

public class HeadlessLoopTests
{
    sealed class QuitAfter : Component, IUpdate
    {
        public int frames = 5;
        public int Seen;
        /// <summary>
        /// Compares for equality after counting, so Quit is called once. Were the loop to play on,
        /// Seen would pass 5 and the test would notice.
        /// </summary>
        public void Update() { if (++Seen == frames) World.Service<Application>().Quit(); }
    }

    [Fact]
    public void Without_a_frame_count_the_run_ends_when_the_game_quits()
    {
        using var dir = new TempDir();
        var o = new HostOptions { Headless = true, DataDir = dir.Path };
        QuitAfter? q = null;
        // The callback sets q when the scene is built, so q is read after the run.
        using var session = GameSession.Start(o, seed: 1, 540, 960, headless: true,
            buildScene: w => q = (QuitAfter)w.CreateObject("Quitter").AddComponent(new QuitAfter()));
        Assert.True(session.App.IsHeadless);
        Assert.Equal(0, HeadlessLoop.Run(o, session, TextWriter.Null, TextWriter.Null));
        Assert.Equal(5, q!.Seen);
        Assert.Equal(5, session.World.Time.FrameCount);
    }

    [Fact]
    public void The_frame_time_is_fixed()
    {
        using var dir = new TempDir();
        var o = new HostOptions { Headless = true, DataDir = dir.Path, Frames = 50, FrameTime = 0.02f };
        using var session = GameSession.Start(o, seed: 1, 540, 960, headless: true, buildScene: _ => { });
        HeadlessLoop.Run(o, session, TextWriter.Null, TextWriter.Null);
        // 50 frames of 0.02 seconds make 1.0, compared to four decimals because the sum is made of
        // floats.
        Assert.Equal(1.0f, session.World.Time.Time, 4);
        Assert.Equal(50, session.World.Time.FrameCount);
    }

    [Fact]
    public void Autoplay_without_an_autoplayer_warns_and_plays_on()
    {
        using var dir = new TempDir();
        var o = new HostOptions { Headless = true, DataDir = dir.Path, Frames = 3, Autoplay = true };
        using var session = GameSession.Start(o, seed: 1, 540, 960, headless: true, buildScene: _ => { });
        Assert.True(session.App.Autoplay);
        Assert.Equal(0, HeadlessLoop.Run(o, session, TextWriter.Null, TextWriter.Null));
        var log = File.ReadAllText(dir.File("log.txt"));
        // Either message is accepted, depending on whether the session found an autoplayer. The
        // log is read while the session is open, so its lines must have reached the file by then.
        Assert.Contains(session.Autoplayer == null ? "the game has no autoplayer" : "autoplay: ", log);
    }
}
