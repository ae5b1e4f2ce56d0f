namespace Slingline.Platform.Tweening;

/// <summary>
/// Runs every tween of a world once per frame, after routines and before the after-frame calls
/// (those set to move with the physics steps in each step instead, before the simulation).
/// Callbacks may start, complete or kill tweens while the engine runs: new tweens begin the next
/// frame, killed ones stop at once. A callback that throws is reported and the other tweens go on.
/// </summary>
public sealed class TweenEngine : IWorldService, IFrameSystem, IPhysicsStepSystem
{
    readonly List<Tween> _tweens = new();
    // killed tweens marked recyclable, handed out again by the next tweens made
    readonly List<Tween> _free = new();
    World? _world;

    /// <summary>Ease of new tweens; punches and shakes start linear because their swings already fade.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public World World => _world ?? throw new InvalidOperationException("tween engine is not attached to a world");

    void IWorldService.Attach(World world) => _world = world;

    internal int FrameCount => _world?.Time.FrameCount ?? 0;
    /// <summary>Physics steps run so far, for tweens that move with them.</summary>
    internal int StepCount { get; private set; }
    internal System.Random Random => World.Random;

    /// <summary>Tweens not yet killed (paused and kept completed ones included).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>Tweens not yet killed that drive the target.</summary>
    public int CountOf(object target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive && _tweens[i].Matches(target)) n++;
        return n;
    }

    public bool IsTweening(object target) => CountOf(target) > 0;

    /// <summary>A float tween: reads the start through the getter when it begins, writes through the setter every frame.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenKind.Float, null, target, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.EndF = endValue;
        return t;
    }

    /// <summary>Makes recyclable tweens ahead (while a scene loads), so the first ones in play make no garbage.</summary>
    public void Prewarm(int count)
    {
        for (int i = _free.Count; i < count; i++)
        {
            var t = new Tween(this, TweenKind.Float, null, null, 0);
            t.Kill();
            _free.Add(t);
        }
    }

    /// <summary>
    /// A new tween in the engine: a recycled one when there is one, preferably one whose old wobble
    /// offsets have the <paramref name="points"/> asked for, so they are written over.
    /// </summary>
    internal Tween Make(TweenKind kind, Transform? transform, object? target, float duration, int points = 0)
    {
        Tween t;
        if (_free.Count > 0)
        {
            int pick = _free.Count - 1;
            if (points > 0)
                for (int i = pick; i >= 0; i--)
                    if (_free[i].PointRoomLength == points) { pick = i; break; }
            t = _free[pick];
            _free[pick] = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            t.Begin(kind, transform, target, duration);
        }
        else t = new Tween(this, kind, transform, target, duration);
        return Add(t);
    }

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end. Tweens started by those callbacks live on.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills the tweens of one target: a transform, its scene object, or a float tween's target object.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.Matches(target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills, without completing, every tween that drives something in the tree under <paramref name="root"/>.</summary>
    public int KillUnder(Transform root)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.IsUnder(root)) continue;
            t.Kill();
            n++;
        }
        return n;
    }

    /// <summary>Pauses or resumes the tweens of one target.</summary>
    public void Pause(object target)
    {
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive && _tweens[i].Matches(target)) _tweens[i].Pause();
    }

    public void Play(object target)
    {
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive && _tweens[i].Matches(target)) _tweens[i].Play();
    }

    public void PhysicsStep(float dt)
    {
        StepCount++;
        Advance(inSteps: true, dt, dt, StepCount);
    }

    public void FrameUpdate()
    {
        var time = World.Time;
        Advance(inSteps: false, time.FrameDeltaTime, time.UnscaledDeltaTime, time.FrameCount);
        // the killed ones leave; those marked recyclable wait for the next tweens made
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[kept++] = t;
            else if (t.IsRecyclable) _free.Add(t);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    void Advance(bool inSteps, float scaled, float unscaled, int tick)
    {
        // tweens added by callbacks land past the count and wait for the next frame anyway
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.InPhysicsSteps != inSteps) continue;
            try { t.Advance(scaled, unscaled, tick); }
            catch (Exception e)
            {
                World.ReportException(e, t.Owner as Component, "Tween");
            }
        }
    }
}
