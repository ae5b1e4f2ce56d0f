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

/// <summary>A number of particles emitted at once at a time of the system's cycle, once or repeated.</summary>
public struct ParticleBurst
{
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.cycles = cycles; this.interval = interval;
    }

    /// <summary>Seconds into the system's cycle.</summary>
    public float time;
    public int count;
    /// <summary>How many times the burst fires per cycle (at least once).</summary>
    public int cycles;
    /// <summary>Seconds between repeated firings.</summary>
    public float interval;
}

/// <summary>The volume new particles start in and the direction they leave it.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere, moving outward.</summary>
    Sphere,
    /// <summary>Inside the front half of a sphere (local +z), moving outward.</summary>
    Hemisphere,
    /// <summary>On a disc facing local +z, moving forward and spreading by the cone angle.</summary>
    Cone,
    /// <summary>Inside a cube of half-size radius, moving along local +z.</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the system moves (trails of effects, speed lines).</summary>
    World,
}

public enum ParticleRenderMode
{
    /// <summary>Camera-facing squares.</summary>
    Billboard,
    /// <summary>Camera-facing quads stretched along the velocity.</summary>
    Stretched,
    /// <summary>Small primitive meshes (confetti, debris).</summary>
    Mesh,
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
