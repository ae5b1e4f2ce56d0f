using System.Diagnostics;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// Frame figures for --stats: time in the game loop and in drawing, draw calls, and the garbage of
/// every frame over the whole run (frames that load a scene left out, the first frame given apart), with the worst frame.
/// </summary>
internal sealed class FrameStats : IBeforeStep, IAfterFrame
{
    readonly Stopwatch _watch = new();
    // wall time from the end of the first frame (loading, JIT) to the end of the last
    readonly Stopwatch _wall = new();
    long _frames, _updateTicks, _drawTicks, _besideFrames;
    int _maxDrawCalls;
    long _drawCallSum;
    bool _updating;
    long _beforeStep;
    // garbage: from the end of one frame to the end of the next
    long _allocMark = -1, _allocTotal, _allocFrames, _allocating, _worstBytes, _worstFrame = -1, _loadFrames, _firstFrameBytes;
    bool _loadedThisFrame;
    World? _world;
    // whole frames, from one frame's end to the next (the swap included), in room made up front
    readonly double[] _wholeMs = new double[1 << 17];
    int _wholeCount;
    long _lastEnd = -1;
    DateTime _firstFrameShown;
    bool _shown;

    /// <summary>Times every frame of the driver; attach before other hooks so the update time includes them.</summary>
    public void Attach(FrameDriver driver)
    {
        driver.AddBeforeStep(this);
        driver.AddAfterFrame(this);
        _world = driver.World;
        _world.Scenes.SceneLoaded += _ => _loadedThisFrame = true;
    }

    void IBeforeStep.BeforeStep(FrameDriver frame)
    {
        // the first frame counts from its own start: the first scene was loaded before the loop
        if (_allocMark < 0) _allocMark = GC.GetAllocatedBytesForCurrentThread();
        _updating = true;
        _beforeStep = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Ends the update's time: the hooks before it and the update itself, wherever it ran (an
    /// update beside the swap of the frame before is not charged the swap). Without a draw the
    /// frame's end counts as update.
    /// </summary>
    public void EndUpdate(FrameDriver frame)
    {
        if (!_updating) return;
        _updating = false;
        _updateTicks += frame.UpdateStarted - _beforeStep + frame.UpdateTicks;
        if (frame.UpdatedBesidePresent) _besideFrames++;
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
        // the process's start time is read at the end: reading it here would make garbage in a frame
        if (!_shown) { _firstFrameShown = DateTime.UtcNow; _shown = true; }
    }

    void IAfterFrame.AfterFrame(FrameDriver frame)
    {
        EndUpdate(frame);
        long end = Stopwatch.GetTimestamp();
        if (_lastEnd >= 0 && _wholeCount < _wholeMs.Length) _wholeMs[_wholeCount++] = (end - _lastEnd) * 1000.0 / Stopwatch.Frequency;
        _lastEnd = end;
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - _allocMark + frame.UpdateBytesElsewhere;
        _allocMark = now;
        if (_loadedThisFrame) _loadFrames++;
        // the first frame sets up the drawing (fonts, GPU buffers) and runs the first code paths: start-up, told apart
        else if (_frames == 0) _firstFrameBytes = bytes;
        else
        {
            _allocTotal += bytes;
            _allocFrames++;
            if (bytes > 0) _allocating++;
            if (bytes > _worstBytes) { _worstBytes = bytes; _worstFrame = _frames; }
        }
        _loadedThisFrame = false;
        _frames++;
        if (_frames == 1) _wall.Start();
    }

    double FirstFrameMs()
    {
        using var self = Process.GetCurrentProcess();
        return (_firstFrameShown - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    string WholeFrames()
    {
        if (_wholeCount == 0) return "whole frames n/a";
        var sorted = _wholeMs.AsSpan(0, _wholeCount).ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var m in sorted) sum += m;
        var p99 = sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];
        var size = _world == null ? "" : $" at {_world.Screen.Width}x{_world.Screen.Height}";
        return FormattableString.Invariant($"whole frames{size} {sum / sorted.Length:0.000} ms mean / {p99:0.000} p99 / {sorted[^1]:0.000} max with the swap");
    }

    public void Print(TextWriter to, bool drawn)
    {
        double Ms(long ticks) => _frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / _frames;
        var perFrame = _allocFrames == 0 ? 0 : _allocTotal / (double)_allocFrames;
        var worst = _worstFrame < 0 ? "worst frame 0 bytes" : $"worst frame {_worstBytes} bytes (frame {_worstFrame})";
        to.WriteLine($"stats: {_frames} frames, update {Ms(_updateTicks):0.000} ms/frame" +
            (drawn ? $", draw {Ms(_drawTicks):0.000} ms/frame, draw calls {(_frames == 0 ? 0 : _drawCallSum / _frames)} mean / {_maxDrawCalls} max, {WholeFrames()}, {_besideFrames} updates beside the swap of the frame before" : "") +
            (_frames > 1 && _wall.Elapsed.TotalSeconds > 0 ? $", {(_frames - 1) / _wall.Elapsed.TotalSeconds:0.0} frames per second" : "") +
            $", allocated {perFrame:0.#} bytes per frame over {_allocFrames} frames ({_allocating} allocated, {_loadFrames} scene loads and the first frame left out), {worst}, first frame {_firstFrameBytes} bytes, gen0 collections {GC.CollectionCount(0)}" +
            (_shown ? $", first frame shown {FirstFrameMs():0} ms after the process started" : ""));
        if (_world != null)
            foreach (var line in _world.Service<Application>().RunReport.Values) to.WriteLine($"stats: {line}");
    }
}
