using System.Numerics;

namespace Slingline.Platform.Tweening;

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
    [Limit(0, 100, "per second")] public int vibrato = 10;
    /// <summary>Punches: how far each back swing goes, 0..1.</summary>
    public float elasticity = 1f;
    /// <summary>Shakes: degrees a shake may turn off a straight reversal.</summary>
    public float randomness = 90f;
    public bool fadeOut = true;
    public float jumpPower = 1f;
    [Limit(0, 1000)] public int numJumps = 1;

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
