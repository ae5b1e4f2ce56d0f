using System.Numerics;
using Slingline.Platform.Feedbacks;

namespace Slingline.Platform.Haptics;

/// <summary>Plays a haptic pattern when its feedback player plays.</summary>
public sealed class HapticFeedback : Feedback
{
    public HapticPattern Pattern = HapticPattern.LightImpact;

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
        => World.Service<HapticService>().Play(Pattern);
}
