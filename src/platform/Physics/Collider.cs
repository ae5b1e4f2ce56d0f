using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest enabled <see cref="Rigidbody"/>
/// on its object or an ancestor (so colliders on children make a compound body); without one it is
/// static. A trigger reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Component, IEnable, IDisable
{
    /// <summary>Reports overlaps through trigger calls instead of pushing.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;
    /// <summary>Coulomb friction; a contact uses the mean of both colliders'.</summary>
    public float friction = 0.6f;
    /// <summary>0 = no bounce, 1 = elastic; a contact uses the larger of both.</summary>
    public float bounciness;

    internal int Id;
    internal Rigidbody? Body;
    internal Transform? BoundParent;
    internal bool BindingValid;
    internal WorldShape Shape;
    internal Vector3 BoundsMin, BoundsMax;
    int _shapeVersion;
    bool _shapeValid;
    // how far the body may carry this collider during the coming step (speculative margin)
    internal Vector3 Sweep;
    internal float SweepRadius;
    /// <summary>In the broad phase's still list: its check for a change is all a step does with it.</summary>
    internal bool Still { get; private set; }
    /// <summary>
    /// Still, and its transform (or an ancestor's), its layer or its body binding changed since the
    /// broad phase last looked: the full check runs for it at the next step.
    /// </summary>
    internal bool Touched;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
        => IsRegistered && BindingValid && !World.Physics.BindingsDirty && ReferenceEquals(Transform.Parent, BoundParent)
            ? Body : PhysicsWorld.FindBody(this);

    /// <summary>World-space bounding box of the shape, lower corner.</summary>
    public Vector3 BoundsMinimum { get { RefreshShape(); return BoundsMin; } }
    /// <summary>World-space bounding box of the shape, upper corner.</summary>
    public Vector3 BoundsMaximum { get { RefreshShape(); return BoundsMax; } }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        RefreshShape();
        return Queries.ClosestPoint(Shape, point);
    }

    internal bool IsRegistered => IsAttached && World.Physics.Owns(this);

    void IEnable.OnEnable()
    {
        _shapeValid = false;
        BindingValid = false;
        World.Physics.Add(this);
    }

    void IDisable.OnDisable() => World.Physics.Remove(this);

    /// <summary>Rebuilds the world shape when the transform or a shape field changed.</summary>
    internal void RefreshShape()
    {
        var t = Transform;
        var v = t.Version;
        if (_shapeValid && v == _shapeVersion && !ParametersChanged()) return;
        Build(t, out Shape);
        Shape.Bounds(out BoundsMin, out BoundsMax);
        _shapeVersion = v;
        _shapeValid = true;
    }

    /// <summary>Joins or leaves the still list; the transform counts its still colliders to tell physics of a move.</summary>
    internal void SetStill(bool still)
    {
        if (still == Still) return;
        Still = still;
        Touched = false;
        Transform.StillColliders += still ? 1 : -1;
    }

    /// <summary>
    /// Whether a still collider may have changed since the broad phase last looked. Moves, layer and
    /// binding changes are pushed (<see cref="Touched"/>); the shape fields are plain fields that scene
    /// files and code write, so they are compared here, on this object alone.
    /// </summary>
    internal bool MayHaveChanged(bool wasTrigger) => Touched || isTrigger != wasTrigger || ParametersChanged();

    /// <summary>True when a shape field differs from what the current world shape was built from.</summary>
    private protected abstract bool ParametersChanged();
    /// <summary>Builds the world shape and remembers the fields it was built from.</summary>
    private protected abstract void Build(Transform t, out WorldShape shape);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
