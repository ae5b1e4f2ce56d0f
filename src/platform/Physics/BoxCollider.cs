using System.Numerics;

namespace Slingline.Platform;

/// <summary>An oriented box: <see cref="size"/> in local units, turned by the transform's rotation and scaled by its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    Vector3 _builtSize, _builtCenter;

    private protected override bool ParametersChanged() => size != _builtSize || center != _builtCenter;

    private protected override void Build(Transform t, out WorldShape shape)
    {
        _builtSize = size;
        _builtCenter = center;
        shape = WorldShape.Box(t.TransformPoint(center), t.Rotation, size * t.LossyScale * 0.5f);
    }
}
