using System.Numerics;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Tweening;

namespace Slingline.Game.Feedbacks;

/// <summary>Restarts a scene tween from its start when its feedback player plays.</summary>
public sealed class TovFeedbackDoTweenAnim : Feedback
{
    public TweenAnimation? TweenObj;

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        if (Active) Require(TweenObj, nameof(TweenObj)).DORestart();
    }
}
