namespace Slingline.Platform.Splines;

/// <summary>A component on a spline's control point object that gives the point its metadata.</summary>
public interface ISplineMetadata
{
    float SplineMetadata { get; }
}
