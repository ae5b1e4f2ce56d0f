using System.Numerics;

namespace Slingline.Platform.Tweening;

/// <summary>
/// A move of this object's transform along waypoints set up in a scene, from wherever it is when the
/// tween begins, at constant speed. Waypoints are world positions (parent space with
/// <see cref="isLocal"/>; offsets from the start with <see cref="TweenComponent.isRelative"/>).
/// </summary>
public sealed class TweenPath : TweenComponent
{
    public List<Vector3> waypoints = new();
    public PathType pathType = PathType.Linear;
    public bool isLocal;
    /// <summary>Come back to the start at the end.</summary>
    public bool closePath;
    /// <summary>Turn the object to face its direction of travel.</summary>
    public bool orientToPath;

    Vector3 _lastPosition;
    bool _hasLast;

    public TweenPath() { easeType = Ease.Linear; }

    public override Transform TargetTransform => Transform;

    private protected override Tween Build(Transform t)
    {
        var points = new List<Vector3>(waypoints);
        if (closePath) points.Add(isLocal ? t.LocalPosition : t.Position);
        if (closePath && isRelative) points[^1] = Vector3.Zero;
        var tween = t.TweenMovePath(points, duration, pathType, isLocal);
        _hasLast = false;
        if (orientToPath) tween.OnUpdate(Orient);
        return tween;
    }

    void Orient()
    {
        var p = Transform.Position;
        if (_hasLast)
        {
            var d = p - _lastPosition;
            if (d.LengthSquared() > 1e-10f) Transform.Rotation = Mathx.LookRotation(d);
        }
        _lastPosition = p;
        _hasLast = true;
    }
}
