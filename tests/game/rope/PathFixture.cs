/*
 * Builds a small world with one rope path creator, so that path tests can state control points as
 * plain tuples. The constructor makes an object with three markers for each tuple and registers it
 * with the creator in the order given. Tests then set a pull-back fraction with PullTo, which runs
 * a frame, and read the moving markers or the path. Disposing of the fixture disposes of its
 * world.
 */
using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Rope;

/// <summary>A path creator whose control points each carry an initial, a final and a moving marker as children.</summary>
sealed class PathFixture : IDisposable
{
    public readonly TestWorld T = new();
    public readonly RopePathCreator Creator = new();
    public readonly List<RopeSplinePoint> Points = new();

    /// <summary>
    /// The moving marker starts at the initial position, which matches a pull-back fraction of 0.
    /// </summary>
    public PathFixture(params (Vector3 initial, Vector3 final, float multiplier)[] points)
    {
        var root = T.Spawn("SwingPath", Creator);
        for (int i = 0; i < points.Length; i++)
        {
            var (initial, final, multiplier) = points[i];
            var o = World.CreateObject("P" + i, root.Transform);
            var p = new RopeSplinePoint
            {
                InitialPoint = Marker(o, "Initial", initial),
                FinalPoint = Marker(o, "Final", final),
                ActualPoint = Marker(o, "Actual", initial),
                MetadataMultiplierValue = multiplier,
            };
            // The markers and the multiplier are filled in before the component is added, so it is
            // never attached half set up.
            o.AddComponent(p);
            Points.Add(p);
            Creator.ropeSplinePoints.Add(p);
        }
    }

    /// <summary>
    /// The position is local to the point's object, so markers move along if a test moves the point
    /// or the path root.
    /// </summary>
    Transform Marker(SceneObject point, string name, Vector3 local)
    {
        var m = World.CreateObject(name, point.Transform);
        m.Transform.LocalPosition = local;
        return m.Transform;
    }

    public World World => T.World;

    /// <summary>Sets the pull-back fraction and lets one frame carry it to the points.</summary>
    public void PullTo(float fraction)
    {
        Creator.Percentage = fraction;
        T.Frames();
    }

    /// <summary>
    /// The fraction isn't clamped: from 0 to 2 with t = 1.5 the result is 3, so callers must stay
    /// within 0 to 1 to remain between the ends.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public void Dispose() => T.Dispose();
}
