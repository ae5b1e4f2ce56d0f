using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform.Splines;

namespace Slingline.Game.Autoplay;

/// <summary>
/// The swings a level's swing path makes, from its markers: each control point slides from its
/// Initial to its Final marker with the pull-back fraction, and the path through them is the one
/// the game builds on release. The last point's markers span where swings end, from no pull-back
/// (12 units past the grapple point today) to a full one (36); the third point's span the pull-back
/// itself (<see cref="RopePathCreator.PullBackRange"/>, 27 units today). Offsets are from the
/// path's anchor, which the game puts at the player.
/// </summary>
public sealed class SwingReach
{
    readonly Vector3[] _initial, _final;

    SwingReach(Vector3[] initial, Vector3[] final, float fullPullBack)
    {
        _initial = initial;
        _final = final;
        FullPullBack = fullPullBack;
    }

    /// <summary>How far past the anchor the swing ends with no pull-back, and with a full one.</summary>
    public float ReachAtNoPull => _initial[^1].Z;
    public float ReachAtFullPull => _final[^1].Z;
    /// <summary>The pull-back range, in world units.</summary>
    public float FullPullBack { get; }

    /// <summary>The shortest pull-back that makes a swing at all, as a fraction: a release before it is too short.</summary>
    public static float LeastFraction => PlayerMovement.MinPullBackForSwing;

    /// <summary>The longest pull-back fraction: full, or the limit of a chunk that limits it (its distance over the path's range).</summary>
    public float MostFraction(bool limited, float limit)
        => limited ? Math.Clamp(limit / FullPullBack, 0f, 1f) : 1f;

    public static bool TryRead(RopePathCreator creator, out SwingReach reach)
    {
        reach = null!;
        var points = creator.ropeSplinePoints;
        if (points == null || points.Count < 3 || points[2]?.InitialPoint is null || points[2].FinalPoint is null
            || points[^1]?.InitialPoint is null || points[^1].FinalPoint is null) return false;
        var origin = creator.Transform.Position;
        var initial = new Vector3[points.Count];
        var final = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            // a point without both markers stays where its moving marker is
            var p = points[i];
            var still = p?.ActualPoint;
            if ((p?.InitialPoint ?? still) is not { } from || (p?.FinalPoint ?? still) is not { } to) return false;
            initial[i] = from.Position - origin;
            final[i] = to.Position - origin;
        }
        reach = new SwingReach(initial, final, creator.PullBackRange);
        return reach.ReachAtFullPull != reach.ReachAtNoPull;
    }

    /// <summary>The pull-back, in world units, whose swing ends <paramref name="distance"/> past the grapple point (at most the full one).</summary>
    public float PullFor(float distance)
        => Math.Clamp((distance - ReachAtNoPull) / (ReachAtFullPull - ReachAtNoPull), 0f, 1f) * FullPullBack;

    /// <summary>
    /// The swing of a pull-back fraction, as points from its start (the pulled-back player) to its
    /// end, offsets from the anchor: <paramref name="perSegment"/> per segment, spaced as the game
    /// steps along it (each segment an equal share of the swing, whatever its length).
    /// </summary>
    public Vector3[] Path(float fraction, int perSegment = 24)
    {
        var at = new Vector3[_initial.Length];
        for (int i = 0; i < at.Length; i++) at[i] = Vector3.Lerp(_initial[i], _final[i], fraction);
        var spline = Spline.Create(at, RopePathCreator.HandleDistance);
        int n = Math.Max(1, spline.SegmentCount * perSegment);
        var points = new Vector3[n + 1];
        for (int i = 0; i <= n; i++) points[i] = spline.GetPosition((float)i / n);
        return points;
    }
}
