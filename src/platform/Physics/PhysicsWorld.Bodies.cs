using System.Numerics;

namespace Slingline.Platform;

/// <summary>Registration of colliders and bodies, which collider belongs to which body, and body inertia.</summary>
public sealed partial class PhysicsWorld
{
    internal bool BindingsDirty => _bindingsDirty;

    internal bool Owns(Collider c) => _colliders.Contains(c);
    internal bool Owns(Rigidbody b) => _bodies.Contains(b);

    internal void Add(Collider c)
    {
        _bindingsToCheck = true;
        if (!_colliders.Add(c)) return;
        // a fresh id each time: a collider enabled again meets its neighbours anew
        c.Id = _nextColliderId++;
        c.BindingValid = false;
        // a query may gather every collider: its list grows with theirs, not at a query in play
        if (_near.Capacity < _colliders.Capacity) _near.Capacity = _colliders.Capacity;
        _broad.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        if (c.Body != null) c.Body.InertiaValid = false;
        _broad.Remove(c);
    }

    internal void Add(Rigidbody b)
    {
        if (_bodies.Add(b)) _bindingsDirty = true;
    }

    internal void Remove(Rigidbody b)
    {
        if (_bodies.Remove(b)) _bindingsDirty = true;
    }

    internal void Add(BallJoint j) => _joints.Add(j);
    internal void Remove(BallJoint j) => _joints.Remove(j);

    /// <summary>
    /// Makes the colliders of two bodies pass through each other, or (with <paramref name="ignore"/>
    /// false) takes back one earlier call: calls count, so two reasons to ignore need two to undo.
    /// </summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        if (ReferenceEquals(a, b)) return;
        if (ignore)
        {
            (a.Ignored ??= new()).Add(b);
            (b.Ignored ??= new()).Add(a);
        }
        else
        {
            a.Ignored?.Remove(b);
            b.Ignored?.Remove(a);
        }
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

    // a collider joined or a transform changed parent: only then can one binding be stale (a body
    // joining or leaving marks them all)
    bool _bindingsToCheck;

    /// <summary>A transform of this world got another parent: the colliders' bindings are looked at in the next step.</summary>
    internal void ParentChanged() => _bindingsToCheck = true;

    void RefreshBindings()
    {
        var all = _bindingsDirty;
        if (!all && !_bindingsToCheck) return;
        _bindingsDirty = _bindingsToCheck = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var parent = c.Transform.Parent;
            if (!all && c.BindingValid && ReferenceEquals(parent, c.BoundParent)) continue;
            var body = FindBody(c);
            if (!ReferenceEquals(body, c.Body))
            {
                if (c.Still) c.Touched = true;
                if (c.Body != null) c.Body.InertiaValid = false;
                if (body != null) body.InertiaValid = false;
            }
            c.Body = body;
            c.BoundParent = parent;
            c.BindingValid = true;
        }
    }

    /// <summary>The object's transform, its layer or an ancestor's transform changed: its still colliders get the full check next step.</summary>
    internal static void TouchStill(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Still: true } c) c.Touched = true;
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
