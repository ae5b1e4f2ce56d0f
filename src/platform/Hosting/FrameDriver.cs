namespace Slingline.Platform;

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
