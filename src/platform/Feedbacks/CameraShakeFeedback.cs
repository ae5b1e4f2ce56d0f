using System.Numerics;
using Slingline.Platform.CameraRig;

namespace Slingline.Platform.Feedbacks;

/// <summary>Shakes a virtual camera's noise stage for the duration, fading out. Without a target, shakes the live camera.</summary>
public sealed class CameraShakeFeedback : Feedback
{
    public CameraNoise? Noise;
    /// <summary>Shake strength at intensity 1 (multiplies the noise stage's amplitudes).</summary>
    public float Amplitude = 1f;
    /// <summary>Wobbles per second.</summary>
    public float Frequency = 12f;

    CameraNoise? _shaking;

    public CameraShakeFeedback() { Duration = 0.3f; }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        var noise = Noise ?? World.Service<CameraRegistry>().Live?.Noise;
        if (noise == null)
        {
            World.Log.Warning($"CameraShakeFeedback on '{Name}': no camera noise stage to shake");
            return;
        }
        _shaking = noise;
        noise.Shake(Amplitude * intensity, Frequency, FeedbackDuration, UsesUnscaledTime);
    }

    protected override void CustomStopFeedback(Vector3 position, float intensity)
    {
        _shaking?.StopShake();
        _shaking = null;
    }
}
