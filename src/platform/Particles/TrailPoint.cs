using System.Numerics;

namespace Slingline.Platform.Particles;

/// <summary>A point a trail passed through and when.</summary>
public struct TrailPoint
{
    public Vector3 Position;
    /// <summary>The trail's own clock when the point was laid.</summary>
    public float Time;
}
