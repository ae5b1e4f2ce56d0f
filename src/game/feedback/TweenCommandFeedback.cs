using System.Numerics;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Tweening;

namespace Slingline.Game.Feedbacks;

/// <summary>
/// Sends one command to a tween set up in the scene when its feedback player plays. The kinds of
/// tween differ only in the field that names the target, which scene files write under its own name.
/// </summary>
public abstract class TweenCommandFeedback<T> : Feedback where T : TweenComponent
{
    public enum Modes { DOPlay = 0, DOPlayBackwards = 1, DOPlayForward = 2, DOPause = 3, DOTogglePause = 4, DORewind = 5, DORestart = 6, DOComplete = 7, DOKill = 8 }

    public Modes Mode = Modes.DOPlay;

    protected abstract T? Target { get; }
    protected abstract string TargetField { get; }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        var tween = Require(Target, TargetField);
        switch (Mode)
        {
            case Modes.DOPlay: tween.DOPlay(); break;
            case Modes.DOPlayBackwards: tween.DOPlayBackwards(); break;
            case Modes.DOPlayForward: tween.DOPlayForward(); break;
            case Modes.DOPause: tween.DOPause(); break;
            case Modes.DOTogglePause: tween.DOTogglePause(); break;
            case Modes.DORewind: tween.DORewind(); break;
            case Modes.DORestart: tween.DORestart(); break;
            case Modes.DOComplete: tween.DOComplete(); break;
            case Modes.DOKill: tween.DOKill(); break;
            default: throw new ArgumentOutOfRangeException(nameof(Mode), Mode, "not a tween command");
        }
    }
}

/// <summary>Sends one command to a tween animation set up in the scene.</summary>
public sealed class DOTweenAnimationMMFeedback : TweenCommandFeedback<TweenAnimation>
{
    public TweenAnimation? TargetDOTweenAnimation;

    protected override TweenAnimation? Target => TargetDOTweenAnimation;
    protected override string TargetField => nameof(TargetDOTweenAnimation);
}

/// <summary>Sends one command to a path tween set up in the scene.</summary>
public sealed class DOTweenPathMMFeedback : TweenCommandFeedback<TweenPath>
{
    public TweenPath? TargetDOTweenPath;

    protected override TweenPath? Target => TargetDOTweenPath;
    protected override string TargetField => nameof(TargetDOTweenPath);
}
