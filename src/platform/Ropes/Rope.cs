using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>
/// A rope of particles joined by distance constraints, simulated by the <see cref="RopeSolver"/>
/// above it in the hierarchy. Assigning a <see cref="Blueprint"/> copies its particles, placed
/// through this object's transform; particle state is kept in world space from then on.
/// </summary>
public sealed partial class Rope : Component, IAwake, IEnable, IDisable, IDestroy, IForkTrimmed
{
    /// <summary>Stretch compliance in metres per newton (XPBD), independent of the substep count; 0 is inextensible.</summary>
    public float stretchCompliance;
    /// <summary>
    /// Compliance the rope takes on while both its ends are held farther apart than its rest length
    /// (no inextensible shape exists then): it stretches like an elastic band, evenly and calmly.
    /// </summary>
    public float overstretchCompliance = 1e-4f;
    /// <summary>When exactly one end is held still, keep every particle within its rest distance (along the rope) of that end.</summary>
    public bool useTethers = true;
    /// <summary>Slack allowed by the tethers: 1 holds each particle at most its rest distance from the anchored end.</summary>
    public float tetherScale = 1f;

    RopeBlueprint? _blueprint;
    RopeSolver? _solver;
    string? _warned;

    // particle state, world space; arrays may be longer than Count
    internal Vector3[] X = Array.Empty<Vector3>();
    internal Vector3[] V = Array.Empty<Vector3>();
    internal float[] InvMass = Array.Empty<float>();
    internal float[] StepW = Array.Empty<float>();
    internal float[] Thick = Array.Empty<float>();
    internal float[] Rest = Array.Empty<float>();   // Rest[i] joins particles i and i + 1
    internal Vector3[] Good = Array.Empty<Vector3>();
    internal int Count;
    int[] _groupParticle = Array.Empty<int>();
    int _groupCount;
    float _spacing;
    float _restLength;

    // room for the usual two ends up front: the first step of a rope makes no garbage
    internal readonly List<ParticleAttachment> AttachmentScratch = new(4);
    internal readonly List<RopeStepper.Pin> Pins = new(4);
    internal readonly List<RopeStepper.BodyLink> Bodies = new(4);
    internal Vector3[] BodyScratch = new Vector3[2];
    // colliders near the rope this step (rope collision companions)
    internal RopeCollisions.Obstacle[] Obstacles = Array.Empty<RopeCollisions.Obstacle>();
    internal int ObstacleCount;
    internal float CollisionScale, CollisionReach;
    // the particles as the stepper works on them
    internal RopeLanes Lanes = new();
    // particles a fork of the world left out of this copy (room nothing had used): made again first
    int _roomLeftOut;

    /// <summary>
    /// The blueprint this rope was built from; setting it rebuilds the particles (generating the
    /// blueprint first if needed), setting null removes them.
    /// </summary>
    public RopeBlueprint? Blueprint
    {
        get => _blueprint;
        set
        {
            _blueprint = value;
            WakeUp();
            if (value == null)
            {
                Count = 0;
                _restLength = 0;
                Pins.Clear();
                Bodies.Clear();
                Version++;
                return;
            }
            if (!value.IsGenerated) value.GenerateImmediate();
            if (IsAttached) Instantiate(value);
        }
    }

    /// <summary>The solver simulating this rope, while it is enabled under one.</summary>
    public RopeSolver? Solver => _solver;
    /// <summary>True while a solver steps this rope: enabled under a solver, with particles.</summary>
    public bool IsSimulated => _solver != null && Count >= 2;
    /// <summary>Number of particles now; the cursor changes it.</summary>
    public int ParticleCount => Count;
    /// <summary>Current particle positions, world space, in order from the rope's start.</summary>
    public ReadOnlySpan<Vector3> Positions => X.AsSpan(0, Count);
    /// <summary>World position of a particle, as of the last physics step.</summary>
    public Vector3 GetParticlePosition(int index) => X[CheckIndex(index)];
    /// <summary>Velocity of a particle over the last substep, m/s.</summary>
    public Vector3 GetParticleVelocity(int index) => V[CheckIndex(index)];
    /// <summary>Radius of the rope at a particle, before a renderer's thickness scale.</summary>
    public float GetParticleThickness(int index) => Thick[CheckIndex(index)];
    /// <summary>Sum of the segments' rest lengths, world units.</summary>
    public float RestLength => _restLength;
    /// <summary>The spacing the rope keeps between particles as it is resized.</summary>
    public float InterParticleDistance => _spacing;
    /// <summary>Bumped whenever particle positions or their number change; renderers compare it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Particle positions for drawing: held particles sit on their targets as they are now. The
    /// rope steps before the rigid bodies move, so a body-held end is otherwise a step behind.
    /// </summary>
    public void GetDrawPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, Count);
        X.AsSpan(0, n).CopyTo(into);
        for (int k = 0; k < Pins.Count; k++) Place(into, Pins[k].Particle, Pins[k].Target);
        for (int k = 0; k < Bodies.Count; k++) Place(into, Bodies[k].Particle, Bodies[k].Target);
    }

    static void Place(Span<Vector3> into, int particle, Transform target)
    {
        if ((uint)particle < (uint)into.Length && !target.Object.IsDestroyed) into[particle] = target.Position;
    }

    /// <summary>Measured length: the sum of the distances between consecutive particles.</summary>
    public float CalculateLength()
    {
        float sum = 0;
        for (int i = 0; i + 1 < Count; i++) sum += Vector3.Distance(X[i], X[i + 1]);
        return sum;
    }

    /// <summary>The particle a group of this rope's blueprint now sits on, or -1 for a foreign group.</summary>
    public int GetParticleIndex(ParticleGroup? group)
    {
        if (group == null || _blueprint == null || group.Blueprint != _blueprint) return -1;
        var groups = _blueprint.Groups;
        for (int g = 0; g < groups.Count && g < _groupCount; g++)
            if (groups[g] == group) return _groupParticle[g];
        return -1;
    }

    public void Awake()
    {
        // a clone shares nothing with its template: rebuild from the blueprint
        if (_blueprint != null) Instantiate(_blueprint);
    }

    public void OnEnable()
    {
        WakeUp();
        _solver = GetComponentInParent<RopeSolver>();
        if (_solver == null) { WarnOnce($"Rope on '{World.PathOf(Object)}' has no RopeSolver above it and is not simulated"); return; }
        _solver.Add(this);
    }

    public void OnDisable()
    {
        _solver?.Remove(this);
        _solver = null;
    }

    void Instantiate(RopeBlueprint bp)
    {
        int n = bp.ParticleCount;
        EnsureCapacity(n);
        var pos = bp.Positions;
        var mass = bp.Masses;
        var thick = bp.Thickness;
        var toWorld = Transform.LocalToWorld;
        for (int i = 0; i < n; i++)
        {
            X[i] = Vector3.Transform(pos[i], toWorld);
            V[i] = Vector3.Zero;
            InvMass[i] = 1f / mass[i];
            Thick[i] = thick[i];
        }
        // rest lengths as placed, so a scaled rope object starts at rest too
        float total = 0;
        for (int i = 0; i + 1 < n; i++) total += Rest[i] = Vector3.Distance(X[i], X[i + 1]);
        Count = n;
        if (_groupParticle.Length < bp.Groups.Count) _groupParticle = new int[bp.Groups.Count];
        _groupCount = bp.Groups.Count;
        for (int g = 0; g < _groupCount; g++) _groupParticle[g] = bp.GroupParticle(g);
        _spacing = total / (n - 1);
        if (!(_spacing > 0)) _spacing = bp.Resolution > 0 && float.IsFinite(bp.Resolution) ? 1f / bp.Resolution : 0.1f;
        RecomputeRestLength();
        UpdateBounds();
        _warned = null;
        Version++;
    }

    /// <summary>
    /// Makes room for <paramref name="particles"/> particles now, so building or growing the rope up to
    /// that allocates nothing; room for the obstacles met on a usual swing is taken too.
    /// </summary>
    public void Reserve(int particles)
    {
        EnsureCapacity(Math.Clamp(particles, 2, RopeBlueprint.MaxParticles));
        if (Obstacles.Length < ReservedObstacles) Array.Resize(ref Obstacles, ReservedObstacles);
        if (_groupParticle.Length < ReservedGroups) _groupParticle = new int[ReservedGroups];
    }

    const int ReservedGroups = 4;

    const int ReservedObstacles = 16;

    void EnsureCapacity(int n)
    {
        // a fork's copy counts the room it left out as its own, and makes it again here
        int length = Math.Max(X.Length, _roomLeftOut);
        _roomLeftOut = 0;
        int cap = length >= n ? length : Math.Max(n, Math.Min(RopeBlueprint.MaxParticles, Math.Max(8, length * 2)));
        if (X.Length == cap) return;
        ResizeBuffers(IsAttached ? World.Service<RecycledArrays>() : new RecycledArrays(), cap);
        Lanes.Ensure(cap);
    }

    // a rope made ready but never built holds only zeros: its copy in a fork leaves them out
    void IForkTrimmed.TrimForFork()
    {
        if (Count != 0 || X.Length == 0 || !ForkRoom.Untouched(X) || !ForkRoom.Untouched(V) || !ForkRoom.Untouched(Good)
            || !ForkRoom.Untouched(Still) || !ForkRoom.Untouched(InvMass) || !ForkRoom.Untouched(StepW)
            || !ForkRoom.Untouched(Thick) || !ForkRoom.Untouched(Rest) || !Lanes.Untouched)
            return;
        _roomLeftOut = X.Length;
        X = V = Good = Array.Empty<Vector3>();
        InvMass = StepW = Thick = Rest = Array.Empty<float>();
        Still = Array.Empty<Vector3>();
        Lanes = new RopeLanes();
    }

    /// <summary>The particle buffers go back for the next rope (a reloaded level makes the same ones again).</summary>
    public void OnDestroy()
    {
        ResizeBuffers(World.Service<RecycledArrays>(), 0);
        Count = 0;
    }

    // every per-particle buffer to one length, old ones handed back to the shelf
    void ResizeBuffers(RecycledArrays shelf, int length)
    {
        shelf.Resize(ref X, length);
        shelf.Resize(ref V, length);
        shelf.Resize(ref InvMass, length);
        shelf.Resize(ref StepW, length);
        shelf.Resize(ref Thick, length);
        shelf.Resize(ref Rest, length);
        shelf.Resize(ref Good, length);
        shelf.Resize(ref Still, length);
    }

    internal void RecomputeRestLength()
    {
        float sum = 0;
        for (int i = 0; i + 1 < Count; i++) sum += Rest[i];
        _restLength = sum;
    }

    internal void MarkMoved() => Version++;

    internal void WarnOnce(string message)
    {
        if (_warned == message) return;
        _warned = message;
        World.Log.Warning(message);
    }

    int CheckIndex(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), $"particle {index} is outside 0..{Count - 1}");
        return index;
    }
}
