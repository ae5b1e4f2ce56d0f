using Slingline.Game.Rope;

namespace Slingline.Game.Toolkit;

/// <summary>
/// How far a swing reaches and how far the pull-back goes, from the swing path's markers: the
/// last point's markers span the landing spots from no pull-back to a full one, the third
/// point's span the pull-back itself.
/// </summary>
public readonly record struct SwingReach(float ReachAtNoPull, float ReachAtFullPull, float FullPullBack)
{
    public static bool TryRead(RopePathCreator creator, out SwingReach reach)
    {
        reach = default;
        var points = creator.ropeSplinePoints;
        if (points == null || points.Count < 3 || points[2]?.InitialPoint is not { } pullFrom || points[2].FinalPoint is not { } pullTo
            || points[^1]?.InitialPoint is not { } landFrom || points[^1].FinalPoint is not { } landTo) return false;
        var origin = creator.Transform.Position.Z;
        reach = new SwingReach(landFrom.Position.Z - origin, landTo.Position.Z - origin, MathF.Abs(pullTo.Position.Z - pullFrom.Position.Z));
        return reach.ReachAtFullPull != reach.ReachAtNoPull;
    }

    /// <summary>The pull-back, in world units, whose swing ends <paramref name="distance"/> past the grapple point (at most the full one).</summary>
    public float PullFor(float distance)
        => Math.Clamp((distance - ReachAtNoPull) / (ReachAtFullPull - ReachAtNoPull), 0f, 1f) * FullPullBack;
}
