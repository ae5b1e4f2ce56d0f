using System.Numerics;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Tweening;

namespace Slingline.Game.Feedbacks;

/// <summary>Sends one command to a tween set up in the scene when its feedback player plays.</summary>
public sealed class DOTweenAnimationMMFeedback : Feedback
{
    public enum Modes { DOPlay = 0, DOPlayBackwards = 1, DOPlayForward = 2, DOPause = 3, DOTogglePause = 4, DORewind = 5, DORestart = 6, DOComplete = 7, DOKill = 8 }

    public TweenAnimation? TargetDOTweenAnimation;
    public Modes Mode = Modes.DOPlay;

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
        => TweenCommands.Send(Require(TargetDOTweenAnimation, nameof(TargetDOTweenAnimation)), (int)Mode);
}
