using System.Numerics;
using System.Runtime.CompilerServices;

namespace Slingline.Platform;

/// <summary>One contact point: where, the normal from the first collider to the second, and the gap (negative when overlapping).</summary>
internal struct ManifoldPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
    // impulses carried to the next step to warm-start the solver
    public float NormalImpulse, TangentImpulse1, TangentImpulse2;
}

[InlineArray(Manifold.Capacity)]
internal struct ManifoldPoints { ManifoldPoint _first; }

/// <summary>Up to four contact points between two colliders.</summary>
internal struct Manifold
{
    public const int Capacity = 4;
    public ManifoldPoints Points;
    public int Count;

    public void Clear() => Count = 0;

    public void Add(Vector3 point, Vector3 normal, float separation)
    {
        if (Count >= Capacity) return;
        Points[Count++] = new ManifoldPoint { Point = point, Normal = normal, Separation = separation };
    }

    /// <summary>Adds unless a point already lies within <paramref name="tolerance"/>.</summary>
    public void AddDistinct(Vector3 point, Vector3 normal, float separation, float tolerance)
    {
        for (int i = 0; i < Count; i++)
            if (Vector3.DistanceSquared(Points[i].Point, point) < tolerance * tolerance)
            {
                if (separation < Points[i].Separation) Points[i] = new ManifoldPoint { Point = point, Normal = normal, Separation = separation };
                return;
            }
        Add(point, normal, separation);
    }

    public readonly float MinSeparation
    {
        get
        {
            var m = float.PositiveInfinity;
            for (int i = 0; i < Count; i++) m = MathF.Min(m, Points[i].Separation);
            return m;
        }
    }

    public void Flip()
    {
        for (int i = 0; i < Count; i++) Points[i].Normal = -Points[i].Normal;
    }
}
