using System.Globalization;
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Splines;

namespace Slingline.Game.Rope;

/// <summary>
/// Owns the swing path's control points and the pull-back fraction. The points (and their markers)
/// are expected below this object, so they travel with it when the movement places it at the player.
/// </summary>
public class RopePathCreator : Component, IAwake, IUpdate
{
    /// <summary>Handle length of the generated path, as a share of the distance to each neighbour.</summary>
    public const float HandleDistance = 0.2f;
    /// <summary>The slowest a swing may go: at 0 or below the swing would never reach its end.</summary>
    public const float MinSpeedMultiplier = 0.05f;

    /// <summary>The control points in path order; entry 2's markers also span the pull-back range (<see cref="PullBackSpan"/>).</summary>
    public List<RopeSplinePoint> ropeSplinePoints = new();
    /// <summary>How far the player has been pulled back, 0 to 1.</summary>
    public float Percentage;
    /// <summary>The control point positions frozen for the last generated path.</summary>
    [NotSerialized] public List<Vector3> ropeSplinePositions = new();
    /// <summary>A fixed path handed out once instead of a generated one.</summary>
    public SplineComponent? forcedSpline;

    /// <summary>Authoring: template of the circle points.</summary>
    public SceneObject? objtospawn;
    /// <summary>Authoring: number of circle points.</summary>
    [Limit(0, 1000)] public int count;
    /// <summary>Authoring: radius of the point circle.</summary>
    public float radius;

    List<SceneObject>? SpawnedPoints;

    /// <summary>
    /// Where along z the pull-back starts and where it is full: entry 2's Initial and Final markers.
    /// They alone say how far a full pull-back goes, so a limit in units means the same whatever
    /// path a level uses.
    /// </summary>
    public (float from, float to) PullBackSpan()
    {
        if (ropeSplinePoints.Count < 3)
            throw new InvalidOperationException($"RopePathCreator on '{World.PathOf(Object)}': the third control point's markers set the pull-back range: the path needs at least three control points, it has {ropeSplinePoints.Count}");
        var range = Require(ropeSplinePoints[2], "ropeSplinePoints[2]");
        return (Require(range.InitialPoint, "ropeSplinePoints[2].InitialPoint").Position.Z,
            Require(range.FinalPoint, "ropeSplinePoints[2].FinalPoint").Position.Z);
    }

    /// <summary>How far a full pull-back goes, in world units: a pull-back limit in units is a fraction of it.</summary>
    public float PullBackRange
    {
        get
        {
            var (from, to) = PullBackSpan();
            return MathF.Abs(to - from);
        }
    }

    // the first swing's path is made with the level, hidden until that swing
    public void Awake()
    {
        if (ropeSplinePoints.Count == 0) return;
        ropeSplinePositions.EnsureCapacity(ropeSplinePoints.Count);
        var path = NewPath(new List<Vector3>(new Vector3[ropeSplinePoints.Count]));
        path.Object.SetActive(false);
        releasedPaths.Add(path);
    }

    public void Update()
    {
        var points = ropeSplinePoints;
        for (int i = 0; i < points.Count; i++) Point(i).Percentage = Percentage;
    }

    // the fraction as it stands now, not as the last frame left the points: a swing starts in the
    // physics step of its release
    void PlacePoints()
    {
        Update();
        for (int i = 0; i < ropeSplinePoints.Count; i++)
            if (Point(i).ActualPoint != null) Point(i).Place();
    }

    /// <summary>
    /// Freezes the control points into a swing path (or hands out the fixed one). A path given back
    /// with <see cref="ReleaseRopeSpline"/> is reshaped and handed out again, so a swing makes no garbage.
    /// </summary>
    public virtual SplineComponent GenerateRopeSpline()
    {
        PlacePoints();
        var positions = ropeSplinePositions;
        positions.Clear();
        for (int i = 0; i < ropeSplinePoints.Count; i++)
        {
            var p = Point(i);
            var actual = p.ActualPoint ?? Require<Transform>(null, $"ropeSplinePoints[{i}].ActualPoint");
            positions.Add(actual.Position);
        }

        if (forcedSpline != null && (forcedSpline.IsDestroyed || forcedSpline.Spline.IsDestroyed)) forcedSpline = null;
        if (forcedSpline != null)
        {
            World.Log.Info("forced spline");
            return forcedSpline;
        }

        Require(positions.Count > 0 ? positions : null, "ropeSplinePoints (the list is empty)");
        var path = TakeReleasedPath(positions.Count);
        if (path != null)
        {
            path.Object.SetActive(true);
            path.Reshape(positions);
        }
        else path = NewPath(positions);
        var pointObjects = path.PointObjects;
        for (int i = 0; i < pointObjects.Count && i < ropeSplinePoints.Count; i++)
            pointObjects[i].GetComponent<MultiplierMetadata>()!.MetaDataValue = SpeedMultiplier(i);
        return path;
    }

    SplineComponent NewPath(IReadOnlyList<Vector3> positions)
    {
        madePaths.RemoveAll(static p => p.IsDestroyed);
        var path = SplineComponent.Create(World, positions, HandleDistance, null, "Swing Path", withPointObjects: true);
        var pointObjects = path.PointObjects;
        for (int i = 0; i < pointObjects.Count; i++)
        {
            // sampling reads the point's component, so a multiplier changed during the swing counts
            path.RegisterMetadata(i, pointObjects[i].AddComponent<MultiplierMetadata>());
        }
        madePaths.Add(path);
        return path;
    }

    // the paths made here, and those whose swing is over, hidden until the next swing (each swing still has its own)
    readonly List<SplineComponent> madePaths = new();
    readonly List<SplineComponent> releasedPaths = new();

    /// <summary>Ends a swing's use of its path: a generated one is hidden for reuse, the fixed one is destroyed as before.</summary>
    public void ReleaseRopeSpline(SplineComponent path)
    {
        if (path.IsDestroyed || releasedPaths.Contains(path)) return;
        if (!madePaths.Contains(path))
        {
            path.DestroySpline();
            return;
        }
        path.Object.SetActive(false);
        releasedPaths.Add(path);
    }

    SplineComponent? TakeReleasedPath(int count)
    {
        for (int i = releasedPaths.Count - 1; i >= 0; i--)
        {
            var path = releasedPaths[i];
            if (path.IsDestroyed || path.Object.IsDestroyed) { releasedPaths.RemoveAt(i); continue; }
            if (path.PointObjects.Count != count) continue;
            releasedPaths.RemoveAt(i);
            return path;
        }
        return null;
    }

    float SpeedMultiplier(int i)
    {
        var m = Point(i).MetadataMultiplierValue;
        if (m >= MinSpeedMultiplier) return m;
        World.Log.Warning($"RopePathCreator on '{World.PathOf(Object)}': ropeSplinePoints[{i}] has swing speed multiplier {m}, which would stall the swing; {MinSpeedMultiplier} is used");
        return MinSpeedMultiplier;
    }

    /// <summary>Authoring: starts a new list of circle points; earlier ones stay in the scene.</summary>
    public void ClearCircle() => SpawnedPoints = new List<SceneObject>();

    /// <summary>Authoring: spawns <see cref="count"/> points on a circle in the y-z plane, named from -5 upwards.</summary>
    public void RandomCircle()
    {
        var spawned = SpawnedPoints ?? throw new InvalidOperationException($"RopePathCreator on '{World.PathOf(Object)}': call ClearCircle() before RandomCircle()");
        var template = Require(objtospawn, nameof(objtospawn));
        for (int i = 0; i < count; i++)
        {
            var copy = World.Instantiate(template, CirclePosition(i), Quaternion.Identity, Transform);
            spawned.Add(copy);
            copy.Name = (i - 5).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Authoring: puts the spawned circle points back on the circle at the current radius.</summary>
    public void UpdateRadius()
    {
        var spawned = SpawnedPoints ?? throw new InvalidOperationException($"RopePathCreator on '{World.PathOf(Object)}': no circle points spawned (call ClearCircle() and RandomCircle())");
        for (int i = 0; i < spawned.Count; i++) spawned[i].Transform.Position = CirclePosition(i);
    }

    /// <summary>Authoring: names each control point after its share of the row ("25.00%"), the same on every machine, as names go into scene files.</summary>
    public void AppendNames()
    {
        int n = ropeSplinePoints.Count;
        for (int a = 0; a < n; a++)
            Point(a).Object.Name = ((float)a / n * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";
    }

    Vector3 CirclePosition(int i)
    {
        float a = 2f * MathF.PI * i / count;
        return new Vector3(0, radius * MathF.Sin(a), radius * MathF.Cos(a));
    }

    RopeSplinePoint Point(int i) => ropeSplinePoints[i] ?? Require<RopeSplinePoint>(null, $"ropeSplinePoints[{i}]");
}
