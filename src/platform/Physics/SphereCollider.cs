using System.Numerics;

namespace Slingline.Platform;

/// <summary>A sphere; its radius is scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    float _builtRadius;
    Vector3 _builtCenter;

    private protected override bool ParametersChanged() => radius != _builtRadius || center != _builtCenter;

    private protected override void Build(Transform t, out WorldShape shape)
    {
        _builtRadius = radius;
        _builtCenter = center;
        var s = t.LossyScale;
        shape = WorldShape.Sphere(t.TransformPoint(center), MathF.Abs(radius) * MaxAbs(s.X, MaxAbs(s.Y, s.Z)));
    }
}
