using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Slingline.Platform;

/// <summary>
/// The one frame loop every host and test runs: read the frame time, before-step hooks in the
/// order added, <see cref="World.Update"/>, the host's draw, <see cref="World.EndFrame"/>,
/// after-frame hooks in the order added, and the host's <see cref="IFramePresent.Present"/> when
/// its draw has one. Hooks are added and removed between frames.
/// </summary>
/// <remarks>
/// When the host asks for it, a frame is shown at the start of the next one, on this thread,
/// while that frame's update runs on a thread of the driver's own: the frame then costs the longer of the two
/// instead of both. Everything else, hooks and draw included, stays on this thread, and the world
/// is never touched by two threads at once.
/// </remarks>
public sealed class FrameDriver : IDisposable
{
    readonly List<IBeforeStep> _beforeStep = new();
    readonly List<IAfterFrame> _afterFrame = new();
    readonly IFrameTimeSource _time;
    readonly IFrameDraw? _draw;
    readonly IFramePresent? _present;
    UpdateBeside? _beside;
    bool _stop, _showPending;

    public FrameDriver(World world, IFrameTimeSource time, IFrameDraw? draw = null)
    {
        World = world;
        _time = time;
        _draw = draw;
        _present = draw as IFramePresent;
    }

    public World World { get; }
    /// <summary>The frame running (or last run), counted from 0 by this driver.</summary>
    public long FrameIndex { get; private set; }
    /// <summary>Frames this driver has finished.</summary>
    public long FramesRun { get; private set; }
    /// <summary>This frame's time in seconds, read from the source before the before-step hooks.</summary>
    public float FrameTime { get; set; }
    /// <summary>How long the last <see cref="World.Update"/> took, in <see cref="Stopwatch"/> ticks, on whichever thread it ran.</summary>
    public long UpdateTicks { get; private set; }
    /// <summary>When the last update began, a <see cref="Stopwatch"/> timestamp.</summary>
    public long UpdateStarted { get; private set; }
    /// <summary>Whether the last update ran beside the showing of the frame before it.</summary>
    public bool UpdatedBesidePresent { get; private set; }
    /// <summary>What the last update allocated when it ran beside the swap, on a thread of its own (this thread's count misses it); 0 otherwise.</summary>
    public long UpdateBytesElsewhere { get; private set; }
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
        UpdateStarted = Stopwatch.GetTimestamp();
        UpdatedBesidePresent = _showPending;
        if (_showPending)
        {
            _showPending = false;
            (_beside ??= new UpdateBeside(World)).Run(this);
        }
        else
        {
            World.Update(FrameTime);
            UpdateTicks = Stopwatch.GetTimestamp() - UpdateStarted;
            UpdateBytesElsewhere = 0;
        }
        _draw?.Draw(this);
        World.EndFrame();
        FramesRun++;
        for (int i = 0; i < _afterFrame.Count; i++) _afterFrame[i].AfterFrame(this);
        if (_present == null) return;
        if (!IsLastFrame && _present.ShowBesideNextUpdate(this)) _showPending = true;
        else _present.Present(this);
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

    /// <summary>Ends the thread that runs updates beside the swaps, if one was started.</summary>
    public void Dispose() => _beside?.Dispose();

    /// <summary>
    /// The thread that runs an update while the driver's thread shows the frame before. It is one
    /// thread for the driver's life, so what the runtime makes for a thread the first time it runs
    /// code (thread statics, wait state) is made once, and a frame allocates nothing. A failure in
    /// the update comes out of <see cref="RunFrame"/> as it was thrown.
    /// </summary>
    sealed class UpdateBeside : IDisposable
    {
        readonly World _world;
        readonly ManualResetEventSlim _go = new(false), _done = new(false);
        readonly Thread _thread;
        float _dt;
        long _ticks, _bytes;
        bool _quit;
        ExceptionDispatchInfo? _failure;

        public UpdateBeside(World world)
        {
            _world = world;
            // both events have waited once, so the first frame that waits for either makes nothing
            _go.Wait(1);
            _done.Wait(1);
            _thread = new Thread(Loop) { IsBackground = true, Name = "world update" };
            _thread.Start();
        }

        public void Run(FrameDriver frame)
        {
            _dt = frame.FrameTime;
            _failure = null;
            _done.Reset();
            _go.Set();
            try { frame._present!.Present(frame); }
            finally { _done.Wait(); }
            frame.UpdateTicks = _ticks;
            frame.UpdateBytesElsewhere = _bytes;
            _failure?.Throw();
        }

        void Loop()
        {
            while (true)
            {
                _go.Wait();
                _go.Reset();
                if (_quit) return;
                long start = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
                try { _world.Update(_dt); }
                catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
                _ticks = Stopwatch.GetTimestamp() - start;
                _bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                _done.Set();
            }
        }

        public void Dispose()
        {
            _quit = true;
            _go.Set();
            _thread.Join();
            _go.Dispose();
            _done.Dispose();
        }
    }
}
