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
    [Limit(0, LimitAttribute.Hour, "seconds")] public float duration = 1f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float delay;
    public Ease easeType = Ease.OutQuad;
    /// <summary>Overrides <see cref="easeType"/> when set.</summary>
    public Curve? easeCurve;
    /// <summary>Number of loops; -1 loops forever.</summary>
    [Limit(-1, 1_000_000)] public int loops = 1;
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
