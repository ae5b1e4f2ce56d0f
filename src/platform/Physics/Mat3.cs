using System.Numerics;

namespace Slingline.Platform;

/// <summary>A 3×3 matrix by rows; enough for inverse inertia tensors.</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public static readonly Mat3 Zero = default;

    public readonly Vector3 Mul(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    /// <summary>R · diag(d) · Rᵀ for the rotation q: a body-space diagonal tensor seen in world space.</summary>
    public static Mat3 Rotated(Quaternion q, Vector3 d)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        // columns of R are x, y, z; element (i, j) = Σk R[i][k] d[k] R[j][k]
        Vector3 Row(float xi, float yi, float zi) => new(
            xi * d.X * x.X + yi * d.Y * y.X + zi * d.Z * z.X,
            xi * d.X * x.Y + yi * d.Y * y.Y + zi * d.Z * z.Y,
            xi * d.X * x.Z + yi * d.Y * y.Z + zi * d.Z * z.Z);
        return new Mat3 { R0 = Row(x.X, y.X, z.X), R1 = Row(x.Y, y.Y, z.Y), R2 = Row(x.Z, y.Z, z.Z) };
    }
}
