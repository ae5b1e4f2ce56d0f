using System.Numerics;

namespace Slingline.Platform.Tweening;

/// <summary>
/// One running tween: a start value captured when it begins, an end value, a duration and an ease.
/// The value is computed from the elapsed time every frame by the <see cref="TweenEngine"/>.
/// A tween begins advancing in the frame after it was created. Setters return the tween for chaining.
/// A tween whose target is destroyed is killed quietly, without callbacks.
/// </summary>
public sealed partial class Tween
{
    const double EndEpsilon = 1e-6;

    readonly TweenEngine _engine;
    TweenKind _kind;
    Transform? _transform;
    object? _target;
    float _duration;
    float _delay;
    float _delayLeft;
    double _position;
    int _loops = 1;
    LoopType _loopType;
    Ease _ease;
    Curve? _curve;
    bool _unscaled, _relative, _autoKill = true, _snapping, _recyclable, _inSteps;
    bool _started, _playing = true, _complete, _backwards, _active = true;
    int _holdFrame;
    Action? _onComplete, _onUpdate, _onKill;

    internal Tween(TweenEngine engine, TweenKind kind, Transform? transform, object? target, float duration)
    {
        _engine = engine;
        Begin(kind, transform, target, duration);
    }

    /// <summary>Sets the tween up as new: for a fresh one and for one the engine hands out again.</summary>
    internal void Begin(TweenKind kind, Transform? transform, object? target, float duration)
    {
        _kind = kind;
        _transform = transform;
        _target = target ?? transform;
        _duration = MathF.Max(0, duration);
        _delay = _delayLeft = 0;
        _position = 0;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = _engine.DefaultEase;
        _curve = null;
        _unscaled = _relative = _snapping = _recyclable = _inSteps = false;
        _autoKill = true;
        _started = _complete = _backwards = false;
        _playing = _active = true;
        _holdFrame = _engine.FrameCount;
        _onComplete = _onUpdate = _onKill = null;
        Owner = null;
        ResetValues();
    }

    /// <summary>Whether the engine may hand this tween out again once it has been killed.</summary>
    internal bool IsRecyclable => _recyclable;

    /// <summary>The transform, or the object given to a float tween; what <see cref="TweenEngine.Kill"/> matches.</summary>
    public object? Target => _target;
    /// <summary>False once killed (also after an automatic kill at completion).</summary>
    public bool IsActive => _active;
    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => _active && _playing && !_complete;
    public bool IsComplete => _complete;
    public bool IsBackwards => _backwards;
    /// <summary>True once the delay has passed and the start value has been captured.</summary>
    public bool HasStarted => _started;
    /// <summary>Seconds played, over all loops, without the delay.</summary>
    public float Elapsed => (float)_position;
    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;
    public float Delay => _delay;
    public int Loops => _loops;
    public Ease Ease => _ease;
    public bool IsUnscaled => _unscaled;
    /// <summary>Advanced with the physics steps rather than once a frame.</summary>
    public bool InPhysicsSteps => _inSteps;
    internal object? Owner { get; set; }
    double Total => _loops < 0 ? double.PositiveInfinity : (double)_duration * _loops;

    public Tween SetEase(Ease ease) { _ease = ease; _curve = null; return this; }
    /// <summary>Eases by a curve over 0..1 (time 0..1 to progress, where 1 is the end value).</summary>
    public Tween SetEase(Curve curve) { _curve = curve; return this; }
    /// <summary>Seconds to wait before starting; the start value is taken when the wait ends.</summary>
    public Tween SetDelay(float delay) { _delay = _delayLeft = MathF.Max(0, delay); return this; }
    /// <summary>True: runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool unscaledTime) { _unscaled = unscaledTime; return this; }

    /// <summary>
    /// Advances the tween in every physics step by the step time, before the simulation, instead of
    /// once a frame: a tween that carries a body then meets triggers and colliders the same way at
    /// every frame rate. It begins in the step after it was made.
    /// </summary>
    public Tween SetUpdateInPhysicsSteps(bool inSteps = true)
    {
        _inSteps = inSteps;
        _holdFrame = HoldTick;
        return this;
    }

    int HoldTick => _inSteps ? _engine.StepCount : _engine.FrameCount;
    /// <summary>Number of loops (-1 forever) and how each loop begins.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
        return this;
    }
    /// <summary>True: the end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { _relative = relative; return this; }
    /// <summary>False: the tween stays after completing, so it can be rewound or played backwards.</summary>
    public Tween SetAutoKill(bool autoKill) { _autoKill = autoKill; return this; }
    /// <summary>Rounds position values to whole numbers.</summary>
    public Tween SetSnapping(bool snapping) { _snapping = snapping; return this; }
    /// <summary>
    /// Once killed (also at its automatic end), the tween is handed out again as a later one, so a
    /// tween started on every jump makes no garbage. For callers that keep no handle past the end.
    /// </summary>
    public Tween SetRecyclable(bool recyclable = true) { _recyclable = recyclable; return this; }
    /// <summary>Called once each time the tween reaches its end.</summary>
    public Tween OnComplete(Action action) { _onComplete = action; return this; }
    /// <summary>Called after each frame's value is applied.</summary>
    public Tween OnUpdate(Action action) { _onUpdate = action; return this; }
    /// <summary>Called when the tween is killed (not when its target is destroyed).</summary>
    public Tween OnKill(Action action) { _onKill = action; return this; }

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to the end (callbacks run).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete && !_complete) Complete();
        if (!_active) return;
        _active = false;
        _playing = false;
        var k = _onKill;
        _onKill = null;
        k?.Invoke();
    }

    /// <summary>Jumps to the end value and completes (killed afterwards unless auto-kill is off).</summary>
    public void Complete()
    {
        if (!_active || _complete) return;
        if (!_started) Startup();
        _delayLeft = 0;
        _backwards = false;
        if (_loops > 0) _position = Total;
        ApplyEnd();
        Finish();
    }

    /// <summary>Resumes in the current direction. A completed tween stays where it is.</summary>
    public void Play()
    {
        if (!_active || _complete) return;
        _playing = true;
    }

    public void Pause() => _playing = false;

    public void TogglePause()
    {
        if (IsPlaying) Pause();
        else Play();
    }

    /// <summary>Plays towards the start; a completed tween that was kept plays back from its end.</summary>
    public void PlayBackwards()
    {
        if (!_active) return;
        _backwards = true;
        if (_position <= 0) { _playing = false; return; }
        _complete = false;
        _playing = true;
    }

    /// <summary>Plays towards the end.</summary>
    public void PlayForward()
    {
        if (!_active) return;
        _backwards = false;
        if (_complete) return;
        _playing = true;
    }

    /// <summary>Back to the start value (and the delay), paused.</summary>
    public void Rewind()
    {
        if (!_active) return;
        GoToStart();
        _playing = false;
    }

    /// <summary>Back to the start value (and the delay), then plays forwards from there.</summary>
    public void Restart()
    {
        if (!_active) return;
        GoToStart();
        _backwards = false;
        _playing = true;
        _holdFrame = HoldTick;
    }

    /// <summary>Sets the played time (without delay) and applies its value.</summary>
    public void Goto(float elapsed, bool andPlay = false)
    {
        if (!_active) return;
        if (!_started) Startup();
        _delayLeft = 0;
        _position = Math.Clamp(elapsed, 0, Total);
        _complete = false;
        ApplyAt(_position);
        _playing = andPlay;
        if (_loops > 0 && _position >= Total) Finish();
    }

    void GoToStart()
    {
        _delayLeft = _delay;
        _position = 0;
        _complete = false;
        if (_started) ApplyAt(0);
    }

    /// <summary>One frame (or physics step, <paramref name="tick"/> counting those) of the engine.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta, int tick)
    {
        if (!_active) return;
        if (IsTargetGone()) { _active = false; _playing = false; return; }
        if (!_playing || _complete || tick == _holdFrame) return;
        float dt = _unscaled ? unscaledDelta : scaledDelta;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started) Startup();
        if (_backwards)
        {
            _position -= dt;
            if (_position <= EndEpsilon)
            {
                _position = 0;
                _playing = false;
            }
            ApplyAt(_position);
            _onUpdate?.Invoke();
            return;
        }
        _position += dt;
        bool end = _loops > 0 && _position >= Total - EndEpsilon;
        if (end) { _position = Total; ApplyEnd(); }
        else ApplyAt(_position);
        _onUpdate?.Invoke();
        if (end && _active && !_complete) Finish();
    }

    void Finish()
    {
        _complete = true;
        _playing = false;
        _onComplete?.Invoke();
        // the callback may have restarted or killed the tween
        if (_complete && _active && _autoKill) Kill();
    }

    bool IsTargetGone()
    {
        if (_transform != null && _transform.Object.IsDestroyed) return true;
        return _target switch
        {
            Component c => c.IsDestroyed,
            SceneObject o => o.IsDestroyed,
            Transform t => t.Object.IsDestroyed,
            _ => false,
        };
    }

    /// <summary>True if this tween drives the given target: its transform, its object or the float tween's target.</summary>
    internal bool Matches(object target)
    {
        if (ReferenceEquals(_target, target)) return true;
        return target is SceneObject o && _transform == o.Transform;
    }

    /// <summary>True if this tween drives something in the tree under <paramref name="root"/>.</summary>
    internal bool IsUnder(Transform root)
    {
        if (_transform != null) return _transform.IsChildOf(root);
        return _target switch
        {
            Component c => c.IsAttached && c.Transform.IsChildOf(root),
            SceneObject o => o.Transform.IsChildOf(root),
            Transform t => t.IsChildOf(root),
            _ => false,
        };
    }

    void ApplyAt(double position)
    {
        if (_duration <= 0) { ApplyEnd(); return; }
        long loop = (long)Math.Floor(position / _duration);
        double local = position - loop * (double)_duration;
        if (_loops > 0 && loop >= _loops) { loop = _loops - 1; local = _duration; }
        ApplyLoop(loop, (float)(local / _duration));
    }

    void ApplyEnd() => ApplyLoop(_loops > 0 ? _loops - 1 : 0, 1f);

    void ApplyLoop(long loop, float t)
    {
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        float e = _curve != null ? _curve.Evaluate(t) : Easing.Evaluate(_ease, t);
        int increments = _loopType == LoopType.Incremental ? (int)Math.Min(loop, int.MaxValue) : 0;
        ApplyValue(e, t, increments);
    }
}
