using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// The rigid-body world of one game world: keeps the enabled bodies and colliders, steps them
/// (<see cref="Simulate"/>, called by the world inside each physics step), raises contact and
/// trigger calls, and answers ray, sphere and overlap queries.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly World _world;
    readonly EnabledList<Collider> _colliders = new();
    readonly EnabledList<Rigidbody> _bodies = new();
    readonly EnabledList<BallJoint> _joints = new();
    readonly BroadPhase _broad = new();
    readonly ContactSolver _solver = new();
    readonly uint[] _layerMasks = new uint[32];
    int _nextColliderId = 1;
    bool _bindingsDirty;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMasks, uint.MaxValue);
        for (int i = 0; i < PairRoom / 2; i++) _freePairs.Push(new Pair());
    }

    /// <summary>
    /// Takes room for <paramref name="bodies"/> more bodies with a collider each, and their contacts,
    /// now (while a scene loads) rather than when they wake in play: debris that bursts out at once
    /// makes no garbage then.
    /// </summary>
    public void Reserve(int bodies)
    {
        if (bodies <= 0) return;
        // asked for while a scene loads, the room is taken again once all of it is in
        _reservedBodies += bodies;
        TakeRoom(bodies);
    }

    int _reservedBodies;

    /// <summary>At the end of a scene load: the room asked for while it loaded, on top of what it brought.</summary>
    internal void TakeReservedRoom()
    {
        TakeRoom(_reservedBodies);
        _reservedBodies = 0;
    }

    void TakeRoom(int bodies)
    {
        if (bodies <= 0) return;
        int colliders = _colliders.Count + bodies;
        // neighbours in a heap of debris: a handful of pairs each, a few points per pair
        int pairs = _pairList.Count + bodies * PairsPerBody;
        _colliders.EnsureCapacity(colliders);
        _near.EnsureCapacity(_colliders.Capacity);
        _bodies.EnsureCapacity(_bodies.Count + bodies);
        _broad.Reserve(colliders);
        _solver.Reserve(_bodies.Count + bodies + 1, pairs * 4);
        _candidates.EnsureCapacity(pairs);
        _solidPairs.EnsureCapacity(pairs);
        _triggerPairs.EnsureCapacity(pairs);
        _pairs.EnsureCapacity(pairs);
        _pairList.EnsureCapacity(pairs);
        for (int i = _freePairs.Count + _pairList.Count; i < pairs; i++) _freePairs.Push(new Pair());
        // a burst of debris starts touching most of its neighbours in one step
        _enters.EnsureCapacity(_enters.Count + pairs);
        _exits.EnsureCapacity(_exits.Count + pairs);
        _passes.EnsureCapacity(_passes.Count + pairs);
        _dispatching.EnsureCapacity(_dispatching.Count + 3 * pairs);
    }

    const int PairsPerBody = 8;

    /// <summary>Acceleration of every body with <see cref="Rigidbody.useGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Solver substeps per physics step: small steps make stacks and chains of bodies stiffer than more iterations would.</summary>
    public int Substeps { get; set; } = 4;
    /// <summary>Contact solver iterations per substep.</summary>
    public int SolverIterations { get; set; } = 1;
    /// <summary>Iterations per substep, after the bodies moved, that take the penetration push-out back out of the velocities.</summary>
    public int RelaxIterations { get; set; } = 1;
    /// <summary>Gap below which two solid colliders count as touching for contact calls.</summary>
    public float ContactOffset { get; set; } = 0.01f;
    /// <summary>Whether queries report triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Enabled colliders and bodies, for tools and benchmarks.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    internal int JointCount => _joints.Count;
    /// <summary>Solid and trigger pairs tracked at the last step (touching or close).</summary>
    public int PairCount => _pairList.Count;
    /// <summary>Contact points solved at the last step.</summary>
    public int ContactPointCount { get; private set; }

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and ignore each other's triggers), or collide again.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }
}
