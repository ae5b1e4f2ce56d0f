namespace Slingline.Platform;

/// <summary>
/// Game time. The host feeds each frame's real duration; the clock scales and clamps it and runs
/// the fixed-step accumulator. Inside a physics step <see cref="DeltaTime"/> is the step time.
/// </summary>
public sealed class Clock
{
    double _time, _unscaledTime, _fixedTime, _accumulator;
    bool _smoothInit;

    internal Clock(double startTime = 0)
    {
        if (!(startTime >= 0) || double.IsInfinity(startTime)) throw new ArgumentOutOfRangeException(nameof(startTime), startTime, "a clock starts at 0 s or later");
        _time = _unscaledTime = _fixedTime = startTime;
        FrameStartTime = startTime;
    }

    /// <summary>Seconds per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the clock accepts; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333f;
    /// <summary>
    /// Upper bound of physics steps in one frame, so a slow frame cannot spiral; unset, it covers
    /// the longest frame accepted, so a slow frame plays all of its time, only less smoothly.
    /// </summary>
    public int MaxStepsPerFrame
    {
        get => _maxSteps ?? (FixedDeltaTime > 0 ? (int)Math.Ceiling(MaximumDeltaTime / FixedDeltaTime - 1e-4) : 1);
        set => _maxSteps = value;
    }
    int? _maxSteps;
    public float TimeScale { get; set; } = 1f;

    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled duration of the current frame, also inside physics steps.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start (at the start of the current physics step inside one).</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float FixedTime => (float)_fixedTime;
    public float RealtimeSinceStartup => (float)_unscaledTime;
    public int FrameCount { get; private set; }
    /// <summary>
    /// The moment this frame stands for, on the physics steps' clock: the input latched for the
    /// frame came in by then, and the frame's steps carry the game on from about there. A step may
    /// start a little before it (the accumulator's remainder), never end before it.
    /// </summary>
    public double FrameStartTime { get; private set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Physics steps taken in the current frame.</summary>
    public int StepsThisFrame { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        FrameStartTime = _fixedTime + _accumulator;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * MathF.Max(0, TimeScale);
        _time += FrameDeltaTime;
        _unscaledTime += realDelta;
        if (!_smoothInit) { SmoothDeltaTime = FrameDeltaTime; _smoothInit = true; }
        else SmoothDeltaTime += (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        _accumulator += FrameDeltaTime;
        StepsThisFrame = 0;
    }

    /// <summary>True while the accumulator holds a whole step and the per-frame bound is not reached.</summary>
    internal bool TakeStep()
    {
        if (FixedDeltaTime <= 0) return false;
        if (StepsThisFrame >= MaxStepsPerFrame)
        {
            // drop what cannot be caught up so the next frame does not inherit it
            if (_accumulator > FixedDeltaTime) _accumulator = FixedDeltaTime * 0.999f;
            return false;
        }
        if (_accumulator + 1e-6 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        _fixedTime += FixedDeltaTime;
        StepsThisFrame++;
        return true;
    }
}
