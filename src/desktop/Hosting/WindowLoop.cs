using System.Diagnostics;
using Raylib_cs;
using Slingline.Desktop.Cli;
using Slingline.Desktop.Rendering;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>The game loop in a window: real frame times, input from the mouse and keyboard, drawing.</summary>
internal static class WindowLoop
{
    public const string NoDisplayMessage = "slingline: no display found; run with --headless to play without a window";

    public static int Run(HostOptions o, int seed, TextWriter stdout, TextWriter stderr, Action<World>? buildScene, CrashReport crash)
    {
        Task<GameSession> starting;
        Task<(FontAtlas? Regular, FontAtlas? Bold)> fonts;
        // opening a window without a usable display kills the process, so this is checked first
        using (var display = Display.Open())
        {
            if (display == null)
            {
                stderr.WriteLine(NoDisplayMessage);
                return 1;
            }
            (starting, fonts) = StartInBackground(o, seed, buildScene, crash);
            OpenWindow(o);
        }
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("slingline: the window could not be opened; run with --headless to play without a window");
            Abandon(starting);
            return 1;
        }
        var taken = false;
        try
        {
            var (fps, queued) = SetUpWindow(o);
            using var recorder = OpenDrawRecording(o, stderr);
            if (o.RecordDraws != null && recorder == null) return 1;
            using var renderer = new FrameRenderer(fonts, recorder);
            // its own exception, if it failed, comes out here as it was thrown
            taken = true;
            using var session = starting.GetAwaiter().GetResult();
            JoinWindow(session.World, queued);
            var status = Loop(o, session, renderer, fps, stdout, stderr);
            // the window showed why the level could not be loaded; the exit code says so too
            return session.FirstSceneError != null ? 1 : status;
        }
        catch (Exception e) when (e is not HostException)
        {
            return Crashed(e, o, crash, stderr);
        }
        finally
        {
            if (!taken) Abandon(starting);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// While the window opens, the world is made and its first level loaded on one worker and the
    /// glyphs are rasterised on another; the world gets the window's size once it is known.
    /// </summary>
    static (Task<GameSession>, Task<(FontAtlas? Regular, FontAtlas? Bold)>) StartInBackground(HostOptions o, int seed, Action<World>? buildScene, CrashReport crash)
        => (Task.Run(() => GameSession.Start(o, seed, o.Width ?? DefaultWidth, o.Height ?? DefaultHeight, headless: false, buildScene, crash)),
            TextDrawer.Rasterise(GameSession.ContentRoot(o)));

    static void OpenWindow(HostOptions o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width ?? DefaultWidth, o.Height ?? DefaultHeight, "Slingline");
        // multisampling smooths the edges of the low-poly world where a graphics card draws it;
        // it can only be asked for when a window is made, and raylib keeps the flags it was given
        if (Raylib.IsWindowReady() && !GraphicsDriver.IsSoftware())
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(o.Width ?? DefaultWidth, o.Height ?? DefaultHeight, "Slingline");
        }
    }

    /// <summary>Size, keys, icon, button queue and frame-rate cap of the open window; the cap and whether every button event is queued.</summary>
    static (int Fps, bool Queued) SetUpWindow(HostOptions o)
    {
        if (o.Width == null && o.Height == null) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        WindowIcon.Set();
        var queued = ButtonEventQueue.TryInstall();
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var fps = o.MaxFps ?? (refresh > 0 ? refresh : 60);
        Raylib.SetTargetFPS(fps);
        return (fps, queued);
    }

    /// <summary>The started world takes the window's size and sound, and logs what it draws with.</summary>
    static void JoinWindow(World world, bool queued)
    {
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        world.Audio.SetOutput(RaylibAudioOutput.TryOpen(world.Log));
        world.Log.Info($"graphics: {GraphicsDriver.RendererName() ?? "unknown renderer"}, {GraphicsDriver.SamplesPerPixel()?.ToString() ?? "unknown"} sample(s) per pixel");
        world.Log.Info(queued ? "mouse buttons: every event queued" : "mouse buttons: read once per frame");
    }

    /// <summary>A crash is reported (log, crash file, recording) and shown in the window until it is closed.</summary>
    static int Crashed(Exception e, HostOptions o, CrashReport crash, TextWriter stderr)
    {
        var report = crash.Report(e, stderr);
        CrashScreen.Show(e, report, o, stderr);
        return CrashReport.ExitCode;
    }

    const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>A run that ends before it plays still lets the session it started finish and close (its data folder lock, its log).</summary>
    static void Abandon(Task<GameSession> starting)
    {
        try { starting.GetAwaiter().GetResult().Dispose(); }
        catch (Exception) { /* the run is already ending with its own message */ }
    }

    static DrawRecorder? OpenDrawRecording(HostOptions o, TextWriter stderr)
    {
        if (o.RecordDraws == null) return null;
        var path = Path.GetFullPath(o.RecordDraws);
        try { return new DrawRecorder(path, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline: --record-draws {path}: {e.Message}");
            return null;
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

    static int Loop(HostOptions o, GameSession session, FrameRenderer renderer, int fps, TextWriter stdout, TextWriter stderr)
    {
        var stats = o.Stats ? new FrameStats() : null;
        var window = new WindowFrame(renderer, stats, o.Screenshot, fps, stderr);
        IFrameTimeSource time = o.FrameTime is float fixedTime ? new FixedFrameTime(fixedTime) : new RaylibFrameTime();
        // a window always shows at least one frame, so --frames 0 still gives a screenshot
        using var driver = new FrameDriver(session.World, time, window) { FrameLimit = o.Frames is long n ? Math.Max(1, n) : null };
        stats?.Attach(driver);
        driver.AddBeforeStep(window);
        // a replay or the built-in player feeds the pointer in place of the mouse; under the
        // built-in player the keys (pause, mute, full screen) stay the person's
        if (session.Autoplayer != null && session.Replayer == null) driver.AddBeforeStep(new MouseInput(pointer: false));
        session.Attach(driver, new MouseInput(pointer: true), o.HashEvery, stdout);
        if (session.Replayer?.Recording.Events.FirstOrDefault(e => e.Kind == RecordedInput.Screen) is { Kind: RecordedInput.Screen } screen)
            Raylib.SetWindowSize(screen.A, screen.B); // the picture as it was recorded
        driver.Run();
        stats?.Print(stdout, drawn: true);
        return session.Finish(o.Record, stderr) ? window.Status : 1;
    }

    sealed class RaylibFrameTime : IFrameTimeSource
    {
        public float NextFrameTime() => Raylib.GetFrameTime();
    }

    sealed class MouseInput(bool pointer) : IBeforeStep
    {
        readonly InputBridge _bridge = new();

        public void BeforeStep(FrameDriver frame)
        {
            _bridge.Feed(frame.World.Input, pointer);
            frame.World.Input.SetFocus(Raylib.IsWindowFocused());
        }
    }

    /// <summary>
    /// Keeps the world's screen equal to the window, draws, saves the last frame when asked, and
    /// swaps. While the frames can't keep up with the frame-rate cap (or there is none), a frame's
    /// swap, where a software rasteriser does its work, runs beside the next frame's update: more
    /// frames a second, each shown one update later. Frames that keep up are shown at once, with
    /// the least latency.
    /// </summary>
    /// <remarks>
    /// Where the two ways meet, two swaps (and so two reads of the window's events) come with no
    /// frame between them; mouse buttons are queued, but a key tapped and let go within the first of
    /// them is not seen.
    /// </remarks>
    sealed class WindowFrame : IBeforeStep, IFrameDraw, IFramePresent
    {
        readonly FrameRenderer _renderer;
        readonly FrameStats? _stats;
        readonly string? _screenshot;
        readonly TextWriter _stderr;
        // the frame period the cap asks for, in stopwatch ticks; 0: no cap
        readonly long _period;
        // frames in a row that ran over the period, and how long the swaps have been shown beside the updates
        int _behind, _besideFor;
        const int BehindFor = 30, ProbeAfter = 300;

        public WindowFrame(FrameRenderer renderer, FrameStats? stats, string? screenshot, int fps, TextWriter stderr)
        {
            _renderer = renderer;
            _stats = stats;
            _screenshot = screenshot;
            _period = fps > 0 ? Stopwatch.Frequency / fps : 0;
            _stderr = stderr;
        }

        public int Status { get; private set; }

        /// <summary>
        /// Borderless over the whole monitor and back to the window as it was: no video mode change,
        /// and the interface lays itself out for the new size on the next frame.
        /// </summary>
        static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

        public void BeforeStep(FrameDriver frame)
        {
            frame.World.Screen.Width = Raylib.GetScreenWidth();
            frame.World.Screen.Height = Raylib.GetScreenHeight();
        }

        public void Draw(FrameDriver frame)
        {
            _stats?.EndUpdate(frame);
            var keys = frame.World.Input;
            if (keys.GetKeyDown(Key.F11) || (keys.GetKeyDown(Key.Enter) && (keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt))))
                ToggleFullscreen();
            _stats?.BeginDraw();
            Raylib.BeginDrawing();
            _renderer.Draw(frame.World);
            _stats?.EndDraw(_renderer.DrawCalls); // before the swap, which waits for the frame rate
            if (Raylib.WindowShouldClose()) frame.Stop();
            if (frame.IsLastFrame && _screenshot != null && !Screenshot.Save(_screenshot, _stderr)) Status = 1;
        }

        public bool ShowBesideNextUpdate(FrameDriver frame)
        {
            if (_period == 0) return true;
            if (_besideFor > 0)
            {
                // now and then frames are shown at once again, to see whether they keep up with the cap now
                if (++_besideFor <= ProbeAfter) return true;
                _besideFor = 0;
                _behind = 0;
                return false;
            }
            // a frame that took clearly longer than the period did not wait for the cap: it is behind
            _behind = Raylib.GetFrameTime() * Stopwatch.Frequency > _period * 1.05 ? _behind + 1 : 0;
            if (_behind < BehindFor) return false;
            _besideFor = 1;
            return true;
        }

        public void Present(FrameDriver frame)
        {
            Raylib.EndDrawing();
            _stats?.FrameShown();
        }
    }
}
