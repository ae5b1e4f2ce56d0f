namespace Slingline.Platform.Tweening;

/// <summary>How a path tween connects its waypoints.</summary>
public enum PathType
{
    Linear,
    /// <summary>A smooth curve through every waypoint (Catmull-Rom).</summary>
    CatmullRom,
}
