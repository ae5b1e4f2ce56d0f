using System.Numerics;

namespace Slingline.Platform.Particles;

/// <summary>One live particle. Positions are in world space or in the system's local space, as the system simulates.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;
    /// <summary>Seconds the particle lives in all.</summary>
    public float Lifetime;
    public float StartSize;
    /// <summary>Current size (diameter, world units).</summary>
    public float Size;
    public Color StartColor;
    public Color Color;
    /// <summary>Spin in degrees about the view axis (billboards) or the particle's own up axis (meshes).</summary>
    public float Rotation;
    public float AngularVelocity;

    /// <summary>Age as a fraction of the lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>A tiny xorshift generator: deterministic per seed, no allocation, no shared state.</summary>
internal struct FastRandom
{
    uint _state;

    public FastRandom(int seed) { _state = (uint)seed * 2654435761u + 0x9E3779B9u; if (_state == 0) _state = 1; }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    public Vector3 OnUnitSphere()
    {
        var z = Range(-1, 1);
        var a = Range(0, MathF.PI * 2);
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
