using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Splines;

namespace Slingline.Game.Player;

/// <summary>
/// A dotted line along the start of the swing the player would fly if let go now, shown while the
/// sling is drawn. Each level decides whether it shows and how much of the path: early levels can
/// show most of the arc, later ones only its first stretch. When that swing would come down on a
/// trampoline, the pad lights and the dots go on over the whole swing to the pad and along the
/// bounce to where it lands, so a pad can be read before it is tried. Sits beside the path creator.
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
    // the level's pads with where the player's body meets each: its trigger, widened by the body
    readonly List<(Trampoline Pad, Collider Trigger)> pads = new();
    Trampoline? litPad;
    static readonly Vector3 BodyReach = new(0.5f, 1f, 0.5f);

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

    public void Start()
    {
        player = World.FindFirst<PlayerBrain>();
        pads.Clear();
        foreach (var pad in World.FindAll<Trampoline>())
            if (pad.GetComponent<Collider>() is { } trigger) pads.Add((pad, trigger));
    }

    public void LateUpdate()
    {
        int shown = 0;
        Trampoline? onPad = null;
        if (showPreview && path != null && player != null && player.myState == PlayerStates.PullingBack && ReadPoints())
        {
            float hit = PadHit(out onPad);
            // on a pad, half the dots cover the whole swing to it and half the bounce
            shown = onPad != null ? PlaceBounce(PlaceDots(hit, dots.Count / 2, spread: true), hit, onPad) : PlaceDots(Mathx.Clamp01(previewShare), dots.Count, spread: false);
        }
        for (int i = shown; i < dots.Count; i++) dots[i].Enabled = false;
        if (onPad != litPad)
        {
            litPad?.Light(false);
            onPad?.Light(true);
            litPad = onPad;
        }
    }

    /// <summary>Where along the path (0 to 1) the swing would first meet a pad, and which; 1 and none if it meets none.</summary>
    float PadHit(out Trampoline? pad)
    {
        pad = null;
        if (pads.Count == 0) return 1;
        var s = spline!;
        int samples = Math.Max(1, s.SegmentCount * SamplesPerSegment);
        for (int i = 1; i <= samples; i++)
        {
            float t = (float)i / samples;
            var at = s.GetPosition(t);
            foreach (var (p, trigger) in pads)
            {
                if (p.IsDestroyed || !trigger.Enabled || !trigger.Object.ActiveInHierarchy) continue;
                var min = trigger.BoundsMinimum - BodyReach;
                var max = trigger.BoundsMaximum + BodyReach;
                if (at.X < min.X || at.Y < min.Y || at.Z < min.Z || at.X > max.X || at.Y > max.Y || at.Z > max.Z) continue;
                pad = p;
                return t;
            }
        }
        return 1;
    }

    /// <summary>The dots after the swing's <paramref name="first"/>, spread evenly along the bounce's arc from the pad to where it lands; returns the dots shown in all.</summary>
    int PlaceBounce(int first, float hit, Trampoline pad)
    {
        int left = dots.Count - first;
        if (left <= 0 || pad.LandedPos == null) return first;
        var from = spline!.GetPosition(hit);
        var to = pad.LandedPos.Position;
        for (int k = 0; k < left; k++)
        {
            // the arc the brain's jump takes: the straight line, raised by a parabola
            float u = (k + 1f) / left;
            var at = Vector3.Lerp(from, to, u) + Vector3.UnitY * (Trampoline.BounceHeight * 4 * u * (1 - u));
            Dot(first + k, at, first + k);
        }
        return dots.Count;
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

    /// <summary>
    /// At most <paramref name="most"/> dots at even distances along the path up to <paramref name="share"/>
    /// of its length, spread wider to reach it if asked; returns how many were placed.
    /// </summary>
    int PlaceDots(float share, int most, bool spread)
    {
        var s = spline!;
        float reach = share * s.Length;
        float spacing = spread ? MathF.Max(dotSpacing, most > 0 ? reach / most : reach) : dotSpacing;
        int samples = Math.Max(1, s.SegmentCount * SamplesPerSegment);
        var previous = s.GetPosition(0);
        // the first dot sits one spacing out, clear of the body
        float travelled = 0, next = spacing;
        int placed = 0;
        for (int i = 1; i <= samples && placed < most && next <= reach + 1e-3f; i++)
        {
            var here = s.GetPosition((float)i / samples);
            travelled += Vector3.Distance(previous, here);
            previous = here;
            if (travelled < next) continue;
            Dot(placed, here, placed);
            placed++;
            next += spacing;
        }
        return placed;
    }

    void Dot(int index, Vector3 at, int order)
    {
        var dot = dots[index];
        float size = dotSize * (1 - 0.5f * order / Math.Max(1, dots.Count - 1));
        dot.Transform.Position = at;
        dot.Transform.LocalScale = new Vector3(size);
        dot.Enabled = true;
    }
}
