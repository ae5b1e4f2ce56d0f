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
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    readonly BroadPhase _broad = new();
    readonly ContactSolver _solver = new();
    readonly uint[] _layerMasks = new uint[32];
    int _nextColliderId = 1;
    bool _bindingsDirty;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMasks, uint.MaxValue);
    }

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

    // ---- registration (from the components' enable and disable calls) ----

    internal bool BindingsDirty => _bindingsDirty;

    internal bool Owns(Collider c) => c.Index >= 0 && c.Index < _colliders.Count && ReferenceEquals(_colliders[c.Index], c);
    internal bool Owns(Rigidbody b) => b.Index >= 0 && b.Index < _bodies.Count && ReferenceEquals(_bodies[b.Index], b);

    internal void Add(Collider c)
    {
        if (Owns(c)) return;
        c.Index = _colliders.Count;
        // a fresh id each time: a collider enabled again meets its neighbours anew
        c.Id = _nextColliderId++;
        c.BindingValid = false;
        _colliders.Add(c);
        _broad.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!Owns(c)) return;
        var last = _colliders[^1];
        _colliders[c.Index] = last;
        last.Index = c.Index;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.Index = -1;
        if (c.Body != null) c.Body.InertiaValid = false;
        _broad.Remove(c);
    }

    internal void Add(Rigidbody b)
    {
        if (Owns(b)) return;
        b.Index = _bodies.Count;
        _bodies.Add(b);
        _bindingsDirty = true;
    }

    internal void Remove(Rigidbody b)
    {
        if (!Owns(b)) return;
        var last = _bodies[^1];
        _bodies[b.Index] = last;
        last.Index = b.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.Index = -1;
        _bindingsDirty = true;
    }

    /// <summary>The nearest enabled body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        if (!c.IsAttached) return null;
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.Removed && rb.Object.World.Physics.Owns(rb)) return rb;
        }
        return null;
    }

    void RefreshBindings()
    {
        var all = _bindingsDirty;
        _bindingsDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var parent = c.Transform.Parent;
            if (!all && c.BindingValid && ReferenceEquals(parent, c.BoundParent)) continue;
            var body = FindBody(c);
            if (!ReferenceEquals(body, c.Body))
            {
                if (c.Body != null) c.Body.InertiaValid = false;
                if (body != null) body.InertiaValid = false;
            }
            c.Body = body;
            c.BoundParent = parent;
            c.BindingValid = true;
        }
    }

    /// <summary>Inverse inertia in world axes; zero for frozen rotation. Estimated from the body's colliders as a solid of its mass.</summary>
    internal Mat3 InverseInertiaWorld(Rigidbody b)
    {
        if (b.freezeRotation || b.isKinematic) return Mat3.Zero;
        if (!b.InertiaValid) ComputeInertia(b);
        return Mat3.Rotated(b.Transform.Rotation, b.InvInertiaLocal);
    }

    void ComputeInertia(Rigidbody b)
    {
        // the bounding box of the colliders in the body's frame, as a solid box (a lone sphere as a sphere)
        var inv = Quaternion.Inverse(b.Transform.Rotation);
        var origin = b.Transform.Position;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        int n = 0;
        float sphereRadius = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!ReferenceEquals(c.Body, b) || c.isTrigger) continue;
            c.RefreshShape();
            n++;
            if (c.Shape.Kind == ShapeKind.Sphere) sphereRadius = c.Shape.Radius + Vector3.Distance(c.Shape.Center, origin);
            var r = c.Shape.OuterRadius;
            var local = Vector3.Transform(c.Shape.Center - origin, inv);
            var ext = c.Shape.Kind == ShapeKind.Box
                ? Vector3.Abs(Vector3.Transform(c.Shape.AxisX, inv)) * c.Shape.Half.X + Vector3.Abs(Vector3.Transform(c.Shape.AxisY, inv)) * c.Shape.Half.Y + Vector3.Abs(Vector3.Transform(c.Shape.AxisZ, inv)) * c.Shape.Half.Z
                : new Vector3(r);
            min = Vector3.Min(min, local - ext);
            max = Vector3.Max(max, local + ext);
        }
        var m = MathF.Max(b.mass, 1e-6f);
        Vector3 inertia;
        if (n == 0) inertia = new Vector3(0.4f * m * 0.25f);
        else if (n == 1 && sphereRadius > 0) inertia = new Vector3(0.4f * m * sphereRadius * sphereRadius);
        else
        {
            // about the body's origin: a box centred elsewhere gets the parallel-axis term through its extent
            var e = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)) * 2f;
            inertia = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (m / 12f);
        }
        const float floor = 1e-6f;
        b.InvInertiaLocal = new Vector3(1f / MathF.Max(inertia.X, floor), 1f / MathF.Max(inertia.Y, floor), 1f / MathF.Max(inertia.Z, floor));
        b.InertiaValid = true;
    }
}
