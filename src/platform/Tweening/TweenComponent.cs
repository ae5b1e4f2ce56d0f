using System.Numerics;
using Slingline.Platform.Pooling;

namespace Slingline.Platform.Tweening;

/// <summary>
/// A tween set up in a scene, with the commands designers wire to events. The tween is made when
/// the component starts (played at once with <see cref="autoPlay"/>) or at the first command.
/// <para>
/// Once the tween is gone (auto-killed at its end, killed by a command or by anyone else),
/// <see cref="DOPlay"/> and <see cref="DOPlayForward"/> make a new one from the current pose, and
/// <see cref="DORestart"/> puts the target back to the pose it had when the first tween was made and
/// plays from there. The other commands do nothing without a tween. A respawned pooled copy with
/// <see cref="autoPlay"/> makes and plays a new tween from where it was placed.
/// </para>
/// </summary>
public abstract class TweenComponent : Component, IStart, IDestroy, IPoolable
{
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.OutQuad;
    /// <summary>Overrides <see cref="easeType"/> when set.</summary>
    public Curve? easeCurve;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool autoPlay = true;
    /// <summary>Kill the tween when it completes. Turn off to rewind or play it backwards later.</summary>
    public bool autoKill = true;
    public bool isRelative;
    public bool ignoreTimeScale;

    Tween? _tween;
    StartPose? _startPose;

    // not plain data (no empty constructor), so the cloner shares it instead of copying and
    // remapping it: a copy can tell the original's pose from its own
    sealed class StartPose(TweenComponent owner, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public readonly TweenComponent Owner = owner;
        public readonly Vector3 Position = position, Scale = scale;
        public readonly Quaternion Rotation = rotation;
    }

    private protected TweenComponent() { }

    /// <summary>The component's live tween, or null.</summary>
    public Tween? Tween => _tween != null && _tween.IsActive && _tween.Owner == this ? _tween : null;

    /// <summary>The transform the tween drives.</summary>
    public abstract Transform TargetTransform { get; }

    /// <summary>The tween with the type-specific settings; the shared ones are applied after.</summary>
    private protected abstract Tween Build(Transform target);

    void IStart.Start()
    {
        if (Tween != null) return;
        var t = CreateTween();
        if (autoPlay) t.Play();
    }

    /// <summary>Makes the tween anew (paused), killing the one before.</summary>
    public Tween CreateTween()
    {
        Tween?.Kill();
        var target = TargetTransform;
        if (!HasStartPose)
            _startPose = new StartPose(this, target.LocalPosition, target.LocalRotation, target.LocalScale);
        var t = Build(target)
            .SetDelay(delay)
            .SetLoops(loops, loopType)
            .SetAutoKill(autoKill)
            .SetRelative(isRelative)
            .SetUpdate(ignoreTimeScale);
        if (easeCurve != null) t.SetEase(easeCurve);
        else t.SetEase(easeType);
        t.Owner = this;
        t.Pause();
        _tween = t;
        return t;
    }

    /// <summary>Plays: starts, or resumes where paused.</summary>
    public void DOPlay() => (Tween ?? CreateTween()).Play();
    public void DOPlayBackwards() => Tween?.PlayBackwards();
    public void DOPlayForward() => (Tween ?? CreateTween()).PlayForward();
    public void DOPause() => Tween?.Pause();
    public void DOTogglePause() => Tween?.TogglePause();
    /// <summary>Back to the start, paused.</summary>
    public void DORewind() => Tween?.Rewind();

    /// <summary>From the start again, delay included.</summary>
    public void DORestart()
    {
        var t = Tween;
        if (t != null) { t.Restart(); return; }
        if (HasStartPose)
        {
            var target = TargetTransform;
            target.LocalPosition = _startPose!.Position;
            target.LocalRotation = _startPose.Rotation;
            target.LocalScale = _startPose.Scale;
        }
        CreateTween().Restart();
    }

    /// <summary>Jumps to the end.</summary>
    public void DOComplete() => Tween?.Complete();

    public void DOKill()
    {
        Tween?.Kill();
        _tween = null;
    }

    void IDestroy.OnDestroy() => DOKill();

    bool HasStartPose => _startPose != null && _startPose.Owner == this;

    void IPoolable.OnSpawned()
    {
        // a reused copy starts over from where the pool placed it, as a new copy would
        if (!autoPlay || !HasStartPose) return;
        DOKill();
        _startPose = null;
        CreateTween().Play();
    }

    void IPoolable.OnDespawned() { }
}

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move, LocalMove, Rotate, LocalRotate, Scale,
    PunchPosition, PunchRotation, PunchScale,
    ShakePosition, ShakeRotation, ShakeScale,
    Jump, LocalJump,
}

/// <summary>
/// A tween of a transform set up in a scene: its own transform, or <see cref="target"/> when set.
/// <see cref="endValue"/> is the end position, Euler angles or scale; for punches the punch and for
/// shakes the strength.
/// </summary>
public sealed class TweenAnimation : TweenComponent
{
    public Transform? target;
    public TweenAnimationType animationType;
    public Vector3 endValue;
    public RotateMode rotateMode;
    public bool snapping;
    public int vibrato = 10;
    /// <summary>Punches: how far each back swing goes, 0..1.</summary>
    public float elasticity = 1f;
    /// <summary>Shakes: degrees a shake may turn off a straight reversal.</summary>
    public float randomness = 90f;
    public bool fadeOut = true;
    public float jumpPower = 1f;
    public int numJumps = 1;

    public override Transform TargetTransform => target ?? Transform;

    private protected override Tween Build(Transform t) => animationType switch
    {
        TweenAnimationType.Move => t.TweenMove(endValue, duration, snapping),
        TweenAnimationType.LocalMove => t.TweenLocalMove(endValue, duration, snapping),
        TweenAnimationType.Rotate => t.TweenRotate(endValue, duration, rotateMode),
        TweenAnimationType.LocalRotate => t.TweenLocalRotate(endValue, duration, rotateMode),
        TweenAnimationType.Scale => t.TweenScale(endValue, duration),
        TweenAnimationType.PunchPosition => t.TweenPunchPosition(endValue, duration, vibrato, elasticity),
        TweenAnimationType.PunchRotation => t.TweenPunchRotation(endValue, duration, vibrato, elasticity),
        TweenAnimationType.PunchScale => t.TweenPunchScale(endValue, duration, vibrato, elasticity),
        TweenAnimationType.ShakePosition => t.TweenShakePosition(duration, endValue, vibrato, randomness, fadeOut),
        TweenAnimationType.ShakeRotation => t.TweenShakeRotation(duration, endValue, vibrato, randomness, fadeOut),
        TweenAnimationType.ShakeScale => t.TweenShakeScale(duration, endValue, vibrato, randomness, fadeOut),
        TweenAnimationType.Jump => t.TweenJump(endValue, jumpPower, numJumps, duration, snapping),
        TweenAnimationType.LocalJump => t.TweenLocalJump(endValue, jumpPower, numJumps, duration, snapping),
        _ => throw new InvalidOperationException($"unknown tween animation type {animationType}"),
    };
}

/// <summary>
/// A move of this object's transform along waypoints set up in a scene, from wherever it is when the
/// tween begins, at constant speed. Waypoints are world positions (parent space with
/// <see cref="isLocal"/>; offsets from the start with <see cref="TweenComponent.isRelative"/>).
/// </summary>
public sealed class TweenPath : TweenComponent
{
    public List<Vector3> waypoints = new();
    public PathType pathType = PathType.Linear;
    public bool isLocal;
    /// <summary>Come back to the start at the end.</summary>
    public bool closePath;
    /// <summary>Turn the object to face its direction of travel.</summary>
    public bool orientToPath;

    Vector3 _lastPosition;
    bool _hasLast;

    public TweenPath() { easeType = Ease.Linear; }

    public override Transform TargetTransform => Transform;

    private protected override Tween Build(Transform t)
    {
        var points = new List<Vector3>(waypoints);
        if (closePath) points.Add(isLocal ? t.LocalPosition : t.Position);
        if (closePath && isRelative) points[^1] = Vector3.Zero;
        var tween = t.TweenMovePath(points, duration, pathType, isLocal);
        _hasLast = false;
        if (orientToPath) tween.OnUpdate(Orient);
        return tween;
    }

    void Orient()
    {
        var p = Transform.Position;
        if (_hasLast)
        {
            var d = p - _lastPosition;
            if (d.LengthSquared() > 1e-10f) Transform.Rotation = Mathx.LookRotation(d);
        }
        _lastPosition = p;
        _hasLast = true;
    }
}
