using System.Diagnostics;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>Frame figures for --stats: time in the game loop and in drawing, draw calls, garbage per frame.</summary>
internal sealed class FrameStats : IBeforeStep, IAfterFrame
{
    // the first frames load, JIT and grow buffers; garbage is counted over the second half of the run
    readonly long _warmUpFrames;
    readonly Stopwatch _watch = new();
    long _frames, _steadyFrames, _updateTicks, _drawTicks, _allocStart = -1, _allocEnd;
    double _firstFrameMs = -1;
    int _maxDrawCalls;
    long _drawCallSum;
    bool _updating;

    /// <param name="plannedFrames">The run's length when known (--frames).</param>
    public FrameStats(long? plannedFrames) => _warmUpFrames = Math.Max(30, (plannedFrames ?? 600) / 2);

    /// <summary>Times every frame of the driver; attach before other hooks so the update time includes them.</summary>
    public void Attach(FrameDriver driver)
    {
        driver.AddBeforeStep(this);
        driver.AddAfterFrame(this);
    }

    void IBeforeStep.BeforeStep(FrameDriver frame)
    {
        if (_frames == _warmUpFrames) _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _updating = true;
        _watch.Restart();
    }

    /// <summary>Ends the update's time; without a draw the frame's end counts as update.</summary>
    public void EndUpdate()
    {
        if (!_updating) return;
        _updating = false;
        _updateTicks += _watch.ElapsedTicks;
    }

    public void BeginDraw() => _watch.Restart();

    public void EndDraw(int drawCalls)
    {
        _drawTicks += _watch.ElapsedTicks;
        _drawCallSum += drawCalls;
        if (drawCalls > _maxDrawCalls) _maxDrawCalls = drawCalls;
    }

    /// <summary>After each swap; the first gives the start-up cost as a player feels it, from the process's start.</summary>
    public void FrameShown()
    {
        if (_firstFrameMs < 0) _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    void IAfterFrame.AfterFrame(FrameDriver frame)
    {
        EndUpdate();
        _frames++;
        if (_allocStart >= 0) { _steadyFrames++; _allocEnd = GC.GetAllocatedBytesForCurrentThread(); }
    }

    public void Print(TextWriter to, bool drawn)
    {
        double Ms(long ticks) => _frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / _frames;
        var perFrame = _steadyFrames == 0 ? $"n/a (the first {_warmUpFrames} frames are warm-up)" : $"{(_allocEnd - _allocStart) / (double)_steadyFrames:0} bytes";
        to.WriteLine($"stats: {_frames} frames, update {Ms(_updateTicks):0.000} ms/frame" +
            (drawn ? $", draw {Ms(_drawTicks):0.000} ms/frame, draw calls {(_frames == 0 ? 0 : _drawCallSum / _frames)} mean / {_maxDrawCalls} max" : "") +
            $", allocated {perFrame} per frame over the last {_steadyFrames} frames, gen0 collections {GC.CollectionCount(0)}" +
            (_firstFrameMs >= 0 ? $", first frame shown {_firstFrameMs:0} ms after the process started" : ""));
    }
}
