using System.Numerics;

namespace Slingline.Platform.CameraRig;

/// <summary>
/// The body stage of a virtual camera: keeps the camera at an offset from the follow target,
/// closing the gap with per-axis damping (seconds to cover 99 %; 0 sticks to the target).
/// </summary>
public sealed class FollowBody : Component
{
    public Vector3 followOffset = new(0, 3, -6);
    public FollowBinding bindingMode = FollowBinding.World;
    public Vector3 damping = new(0.5f, 0.5f, 0.5f);

    /// <summary>Where the camera wants to be for a target pose.</summary>
    public Vector3 DesiredPosition(Transform target) => target.Position + Vector3.Transform(followOffset, Frame(target));

    Quaternion Frame(Transform target) => bindingMode switch
    {
        FollowBinding.TargetLocal => target.Rotation,
        FollowBinding.TargetYaw => Mathx.Euler(0, Mathx.ToEuler(target.Rotation).Y, 0),
        _ => Quaternion.Identity,
    };

    internal void Mutate(Transform target, ref CameraState state, float dt, bool previousValid, Vector3 previousPosition)
    {
        var desired = DesiredPosition(target);
        if (!previousValid)
        {
            state.RawPosition = desired;
            return;
        }
        // damp in the offset's own frame so "behind" lags the same way whichever way the target faces
        var frame = Frame(target);
        var inverse = Quaternion.Inverse(frame);
        var gap = Vector3.Transform(desired - previousPosition, inverse);
        var moved = new Vector3(
            CameraState.Damp(gap.X, damping.X, dt),
            CameraState.Damp(gap.Y, damping.Y, dt),
            CameraState.Damp(gap.Z, damping.Z, dt));
        state.RawPosition = previousPosition + Vector3.Transform(moved, frame);
    }
}
