using Raylib_cs;
using Slingline.Desktop.Cli;
using Slingline.Desktop.Rendering;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>The game loop in a window: real frame times, input from the mouse and keyboard, drawing.</summary>
internal static class WindowLoop
{
    public const string NoDisplayMessage = "slingline: no display found; run with --headless to play without a window";

    /// <summary>Opening a window without a display kills the process, so this is checked first.</summary>
    public static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(HostOptions o, int seed, TextWriter stdout, TextWriter stderr, Action<World>? buildScene)
    {
        if (!HasDisplay())
        {
            stderr.WriteLine(NoDisplayMessage);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width ?? 540, o.Height ?? 960, "Slingline");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("slingline: the window could not be opened; run with --headless to play without a window");
            return 1;
        }
        try
        {
            if (o.Width == null && o.Height == null) FitToMonitor();
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            var queued = ButtonEventQueue.TryInstall();
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            using var renderer = new FrameRenderer();
            using var session = GameSession.Start(o, seed, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), headless: false, buildScene);
            session.World.Audio.SetOutput(RaylibAudioOutput.TryOpen(session.World.Log));
            session.World.Log.Info(queued ? "mouse buttons: every event queued" : "mouse buttons: read once per frame");
            return Loop(o, session, renderer, stdout, stderr);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Portrait, like a phone held upright: 9:16 at 85 % of the monitor's height.</summary>
    static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        var h = (int)(mh * 0.85f);
        var w = Math.Min(mw, h * 9 / 16);
        Raylib.SetWindowSize(w, h);
        var pos = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + (mh - h) / 2);
    }

    static int Loop(HostOptions o, GameSession session, FrameRenderer renderer, TextWriter stdout, TextWriter stderr)
    {
        var world = session.World;
        var input = new InputBridge();
        var stats = o.Stats ? new FrameStats(o.Frames) : null;
        var status = 0;
        for (long frame = 0; ; frame++)
        {
            stats?.BeginUpdate();
            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            if (session.Autoplayer != null) session.Autoplayer.BeforeFrame(world);
            else input.Feed(world.Input);
            world.Update(o.FrameTime ?? Raylib.GetFrameTime());
            stats?.EndUpdate();

            stats?.BeginDraw();
            Raylib.BeginDrawing();
            renderer.Draw(world);
            stats?.EndDraw(renderer.DrawCalls); // before the swap, which waits for the frame rate
            var last = (o.Frames != null && frame + 1 >= o.Frames) || Raylib.WindowShouldClose() || session.App.QuitRequested;
            if (last && o.Screenshot != null && !Screenshot.Save(o.Screenshot, stderr)) status = 1;
            Raylib.EndDrawing();

            world.EndFrame();
            stats?.EndFrame();
            if (last) break;
        }
        stats?.Print(stdout, drawn: true);
        return status;
    }
}
