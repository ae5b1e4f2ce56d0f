/*
 * Turns a feedback's placement fields into a parent and a position through EffectPlacement, then
 * applies both to the copy; without setParent the parent stays null, while the position is still
 * worked out from the mode.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Particles;

namespace Slingline.Game.Feedbacks;

/// <summary>The placement the two spawn feedbacks share: their fields in, the copy placed.</summary>
static class PfxPlacement
{
    public const string MissingParent = "Set Parent Transform in Inspector";

    public static void Place(Component feedback, SceneObject copy, EffectPlacementMode mode, bool setParent,
        Transform? anchor, Vector3 worldPosition, Vector3 offset, Vector3 playPosition)
    {
        Transform? parent = null;
        if (setParent)
        {
            parent = EffectPlacement.Parent(mode, feedback.Transform, anchor);
            // Only a warning: the copy is still placed, with whatever parent was resolved.
            if (mode == EffectPlacementMode.Transform && anchor == null) feedback.World.Log.Warning(MissingParent);
        }
        EffectPlacement.Place(copy, parent, EffectPlacement.Position(mode, feedback.Transform, anchor, worldPosition, playPosition, offset));
    }
}
