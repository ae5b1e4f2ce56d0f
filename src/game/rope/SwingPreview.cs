using System.Numerics;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Splines;

namespace Slingline.Game.Rope;

/// <summary>
/// A dotted line along the start of the swing the player would fly if let go now, shown while the
/// sling is drawn. Each level decides whether it shows and how much of the path: early levels can
/// show most of the arc, later ones only its first stretch. Sits beside the path creator.
/// </summary>
public sealed class SwingPreview : Component, IAwake, IStart, ILateUpdate
{
    /// <summary>Whether this level shows the preview at all.</summary>
    public bool showPreview = true;
    /// <summary>How much of the swing path's length the dots cover, from its start: 0 to 1.</summary>
    public float previewShare = 0.4f;
    /// <summary>Most dots drawn; the preview stops early when they run out.</summary>
    [Limit(0, 1000)] public int dotCount = 20;
    /// <summary>Distance between dots along the path, world units.</summary>
    public float dotSpacing = 1.3f;
    /// <summary>Diameter of the first dot; later ones shrink towards half of it.</summary>
    public float dotSize = 0.26f;
    public Material? dotMaterial;

    const int SamplesPerSegment = 24;

    RopePathCreator? path;
    PlayerBrain? player;
    Spline? spline;
    readonly List<Vector3> positions = new();
    readonly List<MeshRenderer> dots = new();

    public void Awake()
    {
        path = GetComponent<RopePathCreator>();
        for (int i = 0; i < dotCount; i++)
        {
            var dot = World.CreateObject("Preview Dot " + i, Transform);
            var r = dot.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Sphere;
            r.material = dotMaterial;
            r.castShadows = false;
            r.Enabled = false;
            dots.Add(r);
        }
        // the preview's spline is made with the level and reshaped while pulling back
        if (path != null && path.ropeSplinePoints.Count >= 2)
        {
            for (int i = 0; i < path.ropeSplinePoints.Count; i++) positions.Add(Vector3.Zero);
            spline = Spline.Create(positions, RopePathCreator.HandleDistance);
        }
    }

    public void Start() => player = World.FindFirst<PlayerBrain>();

    public void LateUpdate()
    {
        int shown = 0;
        if (showPreview && path != null && player != null && player.myState == PlayerStates.PullingBack && ReadPoints())
            shown = PlaceDots();
        for (int i = shown; i < dots.Count; i++) dots[i].Enabled = false;
    }

    /// <summary>The control points where the path would be frozen this frame.</summary>
    bool ReadPoints()
    {
        var points = path!.ropeSplinePoints;
        if (points.Count < 2) return false;
        positions.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i]?.ActualPoint is not { } actual) return false;
            positions.Add(actual.Position);
        }
        if (spline == null || spline.Count != positions.Count)
        {
            spline = Spline.Create(positions, RopePathCreator.HandleDistance);
            return true;
        }
        // one rebuild for all the points that moved, none when none did
        for (int i = 0; i < positions.Count; i++)
            if (spline.Points[i].Position != positions[i])
            {
                spline.SetPositions(positions);
                break;
            }
        return true;
    }

    /// <summary>Dots at even distances along the path's first share; returns how many were placed.</summary>
    int PlaceDots()
    {
        var s = spline!;
        float reach = Mathx.Clamp01(previewShare) * s.Length;
        int samples = Math.Max(1, s.SegmentCount * SamplesPerSegment);
        var previous = s.GetPosition(0);
        // the first dot sits one spacing out, clear of the body
        float travelled = 0, next = dotSpacing;
        int placed = 0;
        for (int i = 1; i <= samples && placed < dots.Count && next <= reach; i++)
        {
            var here = s.GetPosition((float)i / samples);
            travelled += Vector3.Distance(previous, here);
            previous = here;
            if (travelled < next) continue;
            var dot = dots[placed];
            float size = dotSize * (1 - 0.5f * placed / Math.Max(1, dots.Count - 1));
            dot.Transform.Position = here;
            dot.Transform.LocalScale = new Vector3(size);
            dot.Enabled = true;
            placed++;
            next += dotSpacing;
        }
        return placed;
    }
}
