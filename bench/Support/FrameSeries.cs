using System.Diagnostics;
using Slingline.Platform;

namespace Slingline.Bench;

/// <summary>
/// Time and bytes allocated of every frame of a run, in arrays sized up front so that recording a
/// frame allocates nothing itself. It hooks the frame driver: from before the step to after the frame's end.
/// </summary>
public sealed class FrameSeries : IBeforeStep, IAfterFrame
{
    readonly double[] _ms;
    readonly long[] _bytes;
    long _t0, _a0;

    public FrameSeries(int frames)
    {
        _ms = new double[frames];
        _bytes = new long[frames];
    }

    public int Count { get; private set; }
    public int Gen0Collections { get; private set; }

    public long TotalBytes
    {
        get
        {
            long total = 0;
            for (int i = 0; i < Count; i++) total += _bytes[i];
            return total;
        }
    }

    public double FirstMs => Count == 0 ? 0 : _ms[0];
    public Times Times => Times.Of(_ms.AsSpan(0, Count));

    /// <summary>Runs <paramref name="frames"/> frames of the world (up to the capacity), timing and weighing each.</summary>
    public void Run(World world, int frames, float dt = 1f / 60f)
    {
        var driver = new FrameDriver(world, new FixedFrameTime(dt)) { FrameLimit = Math.Min(frames, _ms.Length - Count) };
        driver.AddBeforeStep(this);
        driver.AddAfterFrame(this);
        CountCollections(driver.Run);
    }

    /// <summary>Runs frames recorded by this series some other way, counting the collections among them.</summary>
    public void CountCollections(Action run)
    {
        int gen0 = GC.CollectionCount(0);
        run();
        Gen0Collections += GC.CollectionCount(0) - gen0;
    }

    /// <summary>Times of frames [from, to) of the run.</summary>
    public Times Slice(int from, int to) => Times.Of(_ms.AsSpan(from, Math.Max(0, Math.Min(to, Count) - from)));

    public long BytesOf(int frame) => _bytes[frame];

    /// <summary>The frame that allocated most, and its bytes.</summary>
    public (int Frame, long Bytes) WorstAllocation()
    {
        int worst = -1;
        long max = 0;
        for (int i = 0; i < Count; i++)
            if (_bytes[i] > max) { max = _bytes[i]; worst = i; }
        return (worst, max);
    }

    void IBeforeStep.BeforeStep(FrameDriver frame)
    {
        _a0 = GC.GetAllocatedBytesForCurrentThread();
        _t0 = Stopwatch.GetTimestamp();
    }

    void IAfterFrame.AfterFrame(FrameDriver frame)
    {
        if (Count >= _ms.Length) return;
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        _ms[Count] = (t1 - _t0) * 1000.0 / Stopwatch.Frequency;
        _bytes[Count] = a1 - _a0;
        Count++;
    }

    /// <summary>"mean 0.123 ms, p99 0.456 ms, max 0.789 ms per frame; 0.0 bytes/frame (0 frames allocated, max 0 bytes), 0 gen0 GCs"</summary>
    public string Summary()
    {
        if (Count == 0) return "no frames";
        var t = Times.Of(_ms.AsSpan(0, Count));
        long total = 0, max = 0;
        int allocating = 0;
        for (int i = 0; i < Count; i++)
        {
            total += _bytes[i];
            if (_bytes[i] > 0) allocating++;
            max = Math.Max(max, _bytes[i]);
        }
        return $"{t}; {total / (double)Count:F1} bytes/frame ({allocating} of {Count} frames allocated, max {max} bytes), {Gen0Collections} gen0 GCs";
    }
}

/// <summary>Mean, 99th percentile and maximum of a set of times in milliseconds.</summary>
public readonly record struct Times(double Mean, double P99, double Max, int Count)
{
    public static Times Of(ReadOnlySpan<double> ms)
    {
        if (ms.Length == 0) return default;
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var m in sorted) sum += m;
        // nearest rank: the smallest value with at least 99 % of the samples at or below it
        int rank = (int)Math.Ceiling(sorted.Length * 0.99) - 1;
        return new Times(sum / sorted.Length, sorted[Math.Clamp(rank, 0, sorted.Length - 1)], sorted[^1], sorted.Length);
    }

    public override string ToString() => $"mean {Mean:F3} ms, p99 {P99:F3} ms, max {Max:F3} ms per frame";
}
