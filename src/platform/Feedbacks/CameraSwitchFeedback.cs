using System.Numerics;
using Slingline.Platform.CameraRig;

namespace Slingline.Platform.Feedbacks;

/// <summary>Makes a virtual camera the live one by raising its priority above the others; the brain blends to it.</summary>
public sealed class CameraSwitchFeedback : Feedback
{
    public VirtualCamera? Target;
    /// <summary>Seconds of the blend into the target; negative keeps the camera's own setting.</summary>
    [Limit(-1, LimitAttribute.Hour, "seconds")] public float BlendTime = -1f;

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        var target = Target ?? throw new InvalidOperationException($"CameraSwitchFeedback on '{Name}' has no target camera");
        if (BlendTime >= 0) target.blendTime = BlendTime;
        target.Prioritize();
    }
}
