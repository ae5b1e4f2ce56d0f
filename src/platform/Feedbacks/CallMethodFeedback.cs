using System.Numerics;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// Calls scene-wired methods at its point of a feedback sequence (after its delay), passing the
/// play's world position to calls that ask for the event's argument.
/// </summary>
public sealed class CallMethodFeedback : Feedback
{
    public SceneEvent<Vector3> Calls = new();

    protected override void CustomPlayFeedback(Vector3 position, float intensity) => Calls.Invoke(position);
}
