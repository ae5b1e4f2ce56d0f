using System.Numerics;

namespace Slingline.Platform.Splines;

/// <summary>A control point of a <see cref="Spline"/>: its position in the spline's coordinates and a float carried along.</summary>
public struct SplinePoint
{
    public Vector3 Position;
    public float Metadata;

    public SplinePoint(Vector3 position, float metadata = 1f)
    {
        Position = position;
        Metadata = metadata;
    }
}
