/*
 * Holds a sphere, capsule or box as one tagged value, so code that handles shapes can branch on
 * Kind instead of on collider types. The factories fill only the fields their kind uses, and the
 * rest stay zero. Box queries go through the three axes: ToLocal projects a world point onto them,
 * and ToWorld rebuilds the point from those amounts. Bounds, OuterRadius and Contains treat any
 * kind other than sphere and capsule as a box.
 */
using System.Numerics;

namespace Slingline.Platform;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape in world space, rebuilt when its transform or parameters change.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Sphere and box centre; capsule segment midpoint.</summary>
    public Vector3 Center;
    /// <summary>Capsule segment ends.</summary>
    public Vector3 P0, P1;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;
    /// <summary>Box axes (unit) and half extents along them.</summary>
    public Vector3 AxisX, AxisY, AxisZ, Half;

    /// <summary>
    /// Both segment ends sit at the centre, so a sphere can also be read as a capsule of zero
    /// length.
    /// </summary>
    public static WorldShape Sphere(Vector3 c, float r) => new() { Kind = ShapeKind.Sphere, Center = c, P0 = c, P1 = c, Radius = r };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float r)
        => new() { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = r };

    /// <summary>
    /// The rotation must be of unit length, or the axes are not unit and ToLocal no longer undoes
    /// ToWorld. Abs keeps the half extents from going negative, which would make Contains reject
    /// every point.
    /// </summary>
    public static WorldShape Box(Vector3 c, Quaternion rotation, Vector3 half) => new()
    {
        Kind = ShapeKind.Box,
        Center = c,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = Vector3.Abs(half),
    };

    /// <summary>
    /// Any index other than 0 or 1 gives Z; HalfOf follows the same order, so the two pair up by
    /// index.
    /// </summary>
    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>A point in the box's frame, relative to its centre.</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>
    /// Leaves out Center, so it suits normals and offsets, not points.
    /// </summary>
    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                min = Center - new Vector3(Radius);
                max = Center + new Vector3(Radius);
                break;
            case ShapeKind.Capsule:
                min = Vector3.Min(P0, P1) - new Vector3(Radius);
                max = Vector3.Max(P0, P1) + new Vector3(Radius);
                break;
            default:
                // Each axis adds its absolute reach along world x, y and z. With Half (2, 1, 1)
                // turned 45° about z, x and y each reach 0.707 * 2 + 0.707 * 1 = 2.12, and z stays
                // 1.
                var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                min = Center - e;
                max = Center + e;
                break;
        }
    }

    /// <summary>Largest distance from the centre to the surface; bounds rotational sweeps.</summary>
    public readonly float OuterRadius => Kind switch
    {
        ShapeKind.Sphere => Radius,
        ShapeKind.Capsule => Vector3.Distance(P0, P1) * 0.5f + Radius,
        _ => Half.Length(),
    };

    /// <summary>Is the point inside (or on) the shape?</summary>
    public readonly bool Contains(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere: return Vector3.DistanceSquared(p, Center) <= Radius * Radius;
            case ShapeKind.Capsule:
                var q = Geometry.ClosestOnSegment(P0, P1, p);
                return Vector3.DistanceSquared(p, q) <= Radius * Radius;
            default:
                var l = ToLocal(p);
                return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y && MathF.Abs(l.Z) <= Half.Z;
        }
    }
}
