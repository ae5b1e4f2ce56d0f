using System.Numerics;

namespace Slingline.Platform.CameraRig;

/// <summary>
/// The aim stage of a virtual camera: turns it toward the look-at target (plus an offset), with
/// damping in seconds. Without this component a camera with a look-at target looks straight at it.
/// </summary>
public sealed class CameraAim : Component
{
    public Vector3 trackedObjectOffset;
    public float damping;

    internal void Mutate(Transform target, ref CameraState state, float dt, bool previousValid, Quaternion previousOrientation)
    {
        var wanted = LookAt(target.Position + trackedObjectOffset, in state);
        if (!previousValid || damping <= Mathx.Epsilon || dt <= 0)
        {
            state.RawOrientation = wanted;
            return;
        }
        var share = CameraState.Damp(1, damping, dt);
        state.RawOrientation = Quaternion.Normalize(Quaternion.Slerp(previousOrientation, wanted, share));
    }

    internal static Quaternion LookAt(Vector3 point, in CameraState state)
    {
        var dir = point - state.RawPosition;
        return dir.LengthSquared() < 1e-10f ? state.RawOrientation : Mathx.LookRotation(dir, state.ReferenceUp);
    }
}
