using System.Numerics;

namespace Slingline.Platform.Particles;

/// <summary>Where a spawned effect goes: at the feedback, at an anchor, at a fixed point, or where the play says.</summary>
public enum EffectPlacementMode { FeedbackPosition = 0, Transform = 1, WorldPosition = 2, Script = 3 }

/// <summary>
/// Places a copy of an effect template by one of the four modes: the base point of the mode plus
/// an offset, and, for the two modes that follow an object, optionally that object as its parent.
/// </summary>
public static class EffectPlacement
{
    /// <summary>The world position for <paramref name="mode"/>; the anchor must be set for <see cref="EffectPlacementMode.Transform"/>.</summary>
    public static Vector3 Position(EffectPlacementMode mode, Transform feedback, Transform? anchor, Vector3 worldPosition,
        Vector3 playPosition, Vector3 offset) => offset + mode switch
        {
            EffectPlacementMode.FeedbackPosition => feedback.Position,
            EffectPlacementMode.Transform => (anchor ?? throw new InvalidOperationException("the effect's anchor transform is missing")).Position,
            EffectPlacementMode.WorldPosition => worldPosition,
            _ => playPosition,
        };

    /// <summary>The parent a copy takes in <paramref name="mode"/>: the feedback or the anchor; none for the fixed and scripted modes.</summary>
    public static Transform? Parent(EffectPlacementMode mode, Transform feedback, Transform? anchor) => mode switch
    {
        EffectPlacementMode.FeedbackPosition => feedback,
        EffectPlacementMode.Transform => anchor,
        _ => null,
    };

    /// <summary>Parents (keeping the world pose) when asked, then moves the copy to its place; the rotation stays as spawned.</summary>
    public static void Place(SceneObject copy, Transform? parent, Vector3 position)
    {
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays: true);
        copy.Transform.Position = position;
    }
}
