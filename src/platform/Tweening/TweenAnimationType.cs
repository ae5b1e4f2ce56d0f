/*
 * Selects which tween TweenAnimation.Build creates, and so which of the component's settings are
 * read.
 */
namespace Slingline.Platform.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move, LocalMove, Rotate, LocalRotate, Scale,
    PunchPosition, PunchRotation, PunchScale,
    ShakePosition, ShakeRotation, ShakeScale,
    Jump, LocalJump,
}
