using System.Numerics;

namespace Slingline.Platform.Animation;

/// <summary>
/// A pose of the primitive character: where its whole body sits relative to its rest place, and the
/// turn of each part away from its rest rotation (Euler degrees). Limbs hang down at rest; a negative
/// x turn swings a limb forward, a z turn swings it sideways (negative for the left side to go out).
/// </summary>
public struct CharacterPose
{
    public Vector3 Offset;
    public Vector3 Turn;
    public Vector3 Scale;
    public Vector3 Head;
    public Vector3 LeftArm;
    public Vector3 RightArm;
    public Vector3 LeftLeg;
    public Vector3 RightLeg;

    public static CharacterPose Rest => new() { Scale = Vector3.One };

    public static CharacterPose Lerp(in CharacterPose a, in CharacterPose b, float t) => new()
    {
        Offset = Vector3.Lerp(a.Offset, b.Offset, t),
        Turn = Vector3.Lerp(a.Turn, b.Turn, t),
        Scale = Vector3.Lerp(a.Scale, b.Scale, t),
        Head = Vector3.Lerp(a.Head, b.Head, t),
        LeftArm = Vector3.Lerp(a.LeftArm, b.LeftArm, t),
        RightArm = Vector3.Lerp(a.RightArm, b.RightArm, t),
        LeftLeg = Vector3.Lerp(a.LeftLeg, b.LeftLeg, t),
        RightLeg = Vector3.Lerp(a.RightLeg, b.RightLeg, t),
    };
}
