using System.Numerics;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed (x right, y up, z forward); raylib's is right-handed. Mirroring
/// x maps one onto the other: a camera looking along +z then shows +x on the right of the screen.
/// Matrices are conjugated by the mirror (M·T·M), which keeps their determinant, so triangle
/// winding, and with it back-face culling, stays as the mesh has it.
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>M·T·M for a System.Numerics (row-vector) matrix: negate the entries that mix x with another axis.</summary>
    public static Matrix4x4 Matrix(in Matrix4x4 t)
    {
        var m = t;
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }

    /// <summary>raylib keeps matrices transposed relative to System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);
}
