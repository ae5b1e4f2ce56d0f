using System.Numerics;

namespace Slingline.Platform.CameraRig;

/// <summary>
/// What a virtual camera computes each frame: the raw pose the stages build, corrections laid on top
/// (noise), and the field of view. Extensions may change any of it.
/// </summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    /// <summary>Added to the raw position; noise writes here so the raw pose stays smooth.</summary>
    public Vector3 PositionCorrection;
    /// <summary>Applied after the raw orientation.</summary>
    public Quaternion OrientationCorrection;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public Vector3 ReferenceUp;

    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;
    public readonly Quaternion FinalOrientation => Quaternion.Normalize(RawOrientation * OrientationCorrection);

    public static CameraState At(Vector3 position, Quaternion orientation, float fieldOfView) => new()
    {
        RawPosition = position,
        RawOrientation = orientation,
        OrientationCorrection = Quaternion.Identity,
        FieldOfView = fieldOfView,
        ReferenceUp = Vector3.UnitY,
    };

    /// <summary>The pose between two states' final poses; corrections are folded in.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => At(
        Vector3.Lerp(a.FinalPosition, b.FinalPosition, t),
        Quaternion.Slerp(a.FinalOrientation, b.FinalOrientation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);

    /// <summary>The share of <paramref name="amount"/> covered in <paramref name="dt"/> when 99 % is covered in <paramref name="dampTime"/>.</summary>
    public static float Damp(float amount, float dampTime, float dt)
    {
        if (dampTime <= Mathx.Epsilon || dt <= 0) return amount;
        const float k = 4.60517f; // -ln(0.01)
        return amount * (1 - MathF.Exp(-k * dt / dampTime));
    }
}
