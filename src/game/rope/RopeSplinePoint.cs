using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Rope;

/// <summary>
/// One control point of the swing path: it slides between its two markers as the player is pulled back.
/// </summary>
public class RopeSplinePoint : Component, IUpdate
{
    /// <summary>Where the point lies when the player has not been pulled back.</summary>
    public Transform? InitialPoint;
    /// <summary>Where the point lies when the player has been pulled back all the way.</summary>
    public Transform? FinalPoint;
    /// <summary>The moving marker; its world position is the control point's position.</summary>
    public Transform? ActualPoint;
    /// <summary>The pull-back fraction, copied from the path creator each frame.</summary>
    public float Percentage;
    /// <summary>Swing speed multiplier at this point (1 is full speed).</summary>
    public float MetadataMultiplierValue = 1f;

    public void Update() => Place();

    /// <summary>Moves the marker to where the fraction puts it.</summary>
    public void Place()
    {
        if (InitialPoint == null || FinalPoint == null) return;
        var actual = Require(ActualPoint, nameof(ActualPoint));
        actual.Position = Vector3.Lerp(InitialPoint.Position, FinalPoint.Position, Mathx.Clamp01(Percentage));
    }

    /// <summary>Authoring: faces away from <paramref name="otherObject"/>.</summary>
    public void SetRotation(Transform otherObject)
    {
        ArgumentNullException.ThrowIfNull(otherObject);
        Transform.Rotation = Mathx.LookRotation(Transform.Position - otherObject.Position, Vector3.UnitY);
    }
}
