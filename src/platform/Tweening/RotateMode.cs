namespace Slingline.Platform.Tweening;

/// <summary>How a rotation tween given in Euler angles travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees per axis).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so 0 to 720 turns twice.</summary>
    FastBeyond360,
}
