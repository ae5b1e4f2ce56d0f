namespace Slingline.Platform;

/// <summary>Where each frame's time comes from: the host's clock, or a fixed step for headless runs and tests.</summary>
public interface IFrameTimeSource { float NextFrameTime(); }

/// <summary>The same frame time every frame, so a run is reproducible for a given seed.</summary>
public sealed class FixedFrameTime : IFrameTimeSource
{
    public FixedFrameTime(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
    public float NextFrameTime() => Seconds;
}

/// <summary>
/// Runs before each step, after the frame time is read: feeds input (the built-in player, a test
/// script) and may replace <see cref="FrameDriver.FrameTime"/>.
/// </summary>
public interface IBeforeStep { void BeforeStep(FrameDriver frame); }

/// <summary>The host's drawing, between the world's update and its end of frame. It reads the world and never changes it.</summary>
public interface IFrameDraw { void Draw(FrameDriver frame); }

/// <summary>Runs after each frame has ended, once destroys, scene loads and the settings flush are done.</summary>
public interface IAfterFrame { void AfterFrame(FrameDriver frame); }

/// <summary>
/// The one frame loop every host and test runs: read the frame time, before-step hooks in the
/// order added, <see cref="World.Update"/>, the host's draw, <see cref="World.EndFrame"/>,
/// after-frame hooks in the order added. Hooks are added and removed between frames.
/// </summary>
public sealed class FrameDriver
{
    readonly List<IBeforeStep> _beforeStep = new();
    readonly List<IAfterFrame> _afterFrame = new();
    readonly IFrameTimeSource _time;
    readonly IFrameDraw? _draw;
    bool _stop;

    public FrameDriver(World world, IFrameTimeSource time, IFrameDraw? draw = null)
    {
        World = world;
        _time = time;
        _draw = draw;
    }

    public World World { get; }
    /// <summary>The frame running (or last run), counted from 0 by this driver.</summary>
    public long FrameIndex { get; private set; }
    /// <summary>Frames this driver has finished.</summary>
    public long FramesRun { get; private set; }
    /// <summary>This frame's time in seconds, read from the source before the before-step hooks.</summary>
    public float FrameTime { get; set; }
    /// <summary><see cref="Run"/> stops once this many frames have run; null runs until stopped or the game quits.</summary>
    public long? FrameLimit { get; set; }

    /// <summary>
    /// Whether the current frame ends the run: <see cref="Stop"/> was called, the game asked to
    /// quit, or the frame limit is reached. The draw reads it to save a last-frame screenshot.
    /// </summary>
    public bool IsLastFrame => _stop || World.Service<Application>().QuitRequested || (FrameLimit is long n && FrameIndex + 1 >= n);

    public void AddBeforeStep(IBeforeStep hook) => _beforeStep.Add(hook);
    public bool RemoveBeforeStep(IBeforeStep hook) => _beforeStep.Remove(hook);
    public void AddAfterFrame(IAfterFrame hook) => _afterFrame.Add(hook);
    public bool RemoveAfterFrame(IAfterFrame hook) => _afterFrame.Remove(hook);

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Stop() => _stop = true;

    /// <summary>One whole frame.</summary>
    public void RunFrame()
    {
        FrameIndex = FramesRun;
        FrameTime = _time.NextFrameTime();
        for (int i = 0; i < _beforeStep.Count; i++) _beforeStep[i].BeforeStep(this);
        World.Update(FrameTime);
        _draw?.Draw(this);
        World.EndFrame();
        FramesRun++;
        for (int i = 0; i < _afterFrame.Count; i++) _afterFrame[i].AfterFrame(this);
    }

    /// <summary>Runs frames until the frame limit, a <see cref="Stop"/> or the game's quit.</summary>
    public void Run()
    {
        while (FrameLimit is not long n || FramesRun < n)
        {
            RunFrame();
            if (IsLastFrame) break;
        }
    }
}
