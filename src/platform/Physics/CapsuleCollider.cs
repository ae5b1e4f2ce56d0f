/*
 * Turns the capsule fields into a world-space segment with a radius; the base's RefreshShape calls
 * Build when the transform's version or one of these fields has changed.
 */
using System.Numerics;

namespace Slingline.Platform;

/// <summary>A capsule along local x, y or z (<see cref="direction"/> 0, 1, 2); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
    float _builtRadius, _builtHeight;
    int _builtDirection;
    Vector3 _builtCenter;

    private protected override bool ParametersChanged()
        => radius != _builtRadius || height != _builtHeight || direction != _builtDirection || center != _builtCenter;

    private protected override void Build(Transform t, out WorldShape shape)
    {
        // Kept raw, before the clamp below: storing 2 for a direction of 5 would make
        // ParametersChanged report a change on every check.
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
        _builtCenter = center;
        var s = t.LossyScale;
        var dir = Math.Clamp(direction, 0, 2);
        float along, across;
        Vector3 axis;
        switch (dir)
        {
            case 0: along = MathF.Abs(s.X); across = MaxAbs(s.Y, s.Z); axis = Vector3.UnitX; break;
            case 2: along = MathF.Abs(s.Z); across = MaxAbs(s.X, s.Y); axis = Vector3.UnitZ; break;
            default: along = MathF.Abs(s.Y); across = MaxAbs(s.X, s.Z); axis = Vector3.UnitY; break;
        }
        var r = MathF.Abs(radius) * across;
        // Half the segment between the cap centres: height 2, radius 0.5 at scale 1 gives 0.5. At
        // zero, when the caps use up the height, the shape is a sphere.
        var half = MathF.Max(0, MathF.Abs(height) * along * 0.5f - r);
        var c = t.TransformPoint(center);
        // Only rotated, since half already carries the scale.
        var w = Vector3.Transform(axis, t.Rotation) * half;
        shape = WorldShape.Capsule(c - w, c + w, r);
    }
}
