using System.Numerics;

namespace Slingline.Platform.Particles;

/// <summary>
/// Emits and simulates particles: over time, over the distance its object moves, and in bursts.
/// Particles live in a preallocated array of <see cref="maxParticles"/> entries and are advanced by
/// the world's <see cref="EffectsSystem"/> once per frame; nothing is allocated per frame. The host
/// draws them from <see cref="Particles"/> with <see cref="material"/>.
/// </summary>
public sealed partial class ParticleSystem : Component, IDrawn, IAwake, IEnable, IDisable, IForkTrimmed
{
    /// <summary>The most particles one system may hold (about 4 MB of them).</summary>
    public const int MaxParticles = 50_000;

    /// <summary>Seconds of one emission cycle; bursts are timed within it.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float duration = 5f;
    public bool looping = true;
    /// <summary>Play whenever the object becomes active.</summary>
    public bool playOnAwake = true;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float startLifetime = 1f;
    /// <summary>Fraction (0..1) by which a particle's lifetime may fall short of <see cref="startLifetime"/>.</summary>
    public float startLifetimeRandom;
    public float startSpeed = 5f;
    public float startSpeedRandom;
    /// <summary>Diameter in world units.</summary>
    public float startSize = 0.2f;
    public float startSizeRandom;
    public Color startColor = Color.White;
    /// <summary>With <see cref="randomStartColor"/>, each particle takes a colour between startColor and this.</summary>
    public Color startColorB = Color.White;
    public bool randomStartColor;
    /// <summary>Spread of the start rotation in degrees (0: all start upright).</summary>
    public float startRotationRandom;
    /// <summary>Largest spin in degrees per second; each particle gets a random one up to it, either way.</summary>
    public float angularSpeed;
    /// <summary>Share of the world's gravity applied to the particles.</summary>
    public float gravityModifier;
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float drag;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    [Limit(0, MaxParticles)] public int maxParticles = 1000;
    public bool useUnscaledTime;
    /// <summary>Fixed random seed; 0 draws one from the world's random source.</summary>
    public int randomSeed;

    public bool emissionEnabled = true;
    /// <summary>Particles per second while playing.</summary>
    [Limit(0, 10_000, "per second")] public float rateOverTime = 10f;
    /// <summary>Particles per world unit the object moves while playing.</summary>
    [Limit(0, 10_000, "per unit")] public float rateOverDistance;
    public List<ParticleBurst> bursts = new();

    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.5f;
    /// <summary>Cone spread in degrees.</summary>
    public float shapeAngle = 25f;

    public bool colorOverLifetime;
    /// <summary>The colour particles fade to with <see cref="colorOverLifetime"/>.</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Size at death as a multiple of the start size.</summary>
    public float endSizeMultiplier = 1f;

    public Material? material;
    /// <summary>Material of the particles' trails.</summary>
    public Material? trailMaterial;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public PrimitiveShape meshShape = PrimitiveShape.Box;
    /// <summary>Draw a streak behind each particle, <see cref="trailLength"/> seconds of its velocity long.</summary>
    public bool trails;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float trailLength = 0.1f;

    Particle[] _particles = Array.Empty<Particle>();
    int[] _burstFired = Array.Empty<int>();
    int _count;
    FastRandom _random;
    bool _seeded;
    bool _playing;
    bool _emitting;
    float _cycleTime;
    float _timeCarry;
    float _distanceCarry;
    Vector3 _lastEmitterPosition;
    bool _hasLastPosition;

    /// <summary>The live particles, for drawing. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int particleCount => _count;
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;
    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive() => _emitting || _count > 0;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => _cycleTime;
    public bool IsWorldSpace => simulationSpace == ParticleSimulationSpace.World;

    /// <summary>The emission settings as one handle, so callers can keep it and turn rates up or down.</summary>
    public EmissionModule Emission => new(this);

    /// <summary>Where a particle is in the world, whatever space the system simulates in.</summary>
    public Vector3 WorldPosition(in Particle p) => IsWorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>Sets a single start colour (no random second colour).</summary>
    public void SetStartColor(Color color)
    {
        startColor = color;
        randomStartColor = false;
    }

    public void Awake()
    {
        // a copy of a live system must not repeat its original's random sequence
        _seeded = false;
        EnsureReady();
    }

    public void OnEnable()
    {
        World.Service<EffectsSystem>().Add(this);
        _hasLastPosition = false;
        if (playOnAwake) Play();
    }

    public void OnDisable()
    {
        World.Service<EffectsSystem>().Remove(this);
        // a pooled effect must come back empty
        Stop();
        Clear();
    }

    /// <summary>Starts emitting from the start of a cycle. A system already playing carries on.</summary>
    public void Play()
    {
        EnsureReady();
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0;
        _timeCarry = 0;
        _distanceCarry = 0;
        Array.Clear(_burstFired);
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, at the object's position, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureReady();
        var at = IsWorldSpace ? Transform.Position : Vector3.Zero;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(at);
    }

    // a system that has never emitted holds only zeros: its copy in a fork makes them again when it first gets ready
    void IForkTrimmed.TrimForFork()
    {
        if (_count == 0 && ForkRoom.Untouched(_particles)) _particles = Array.Empty<Particle>();
    }

    void EnsureReady()
    {
        if (!_seeded)
        {
            _random = new FastRandom(randomSeed != 0 ? randomSeed : World.Random.Next(1, int.MaxValue));
            _seeded = true;
        }
        var cap = Math.Max(0, maxParticles);
        if (_particles.Length != cap)
        {
            var grown = new Particle[cap];
            _count = Math.Min(_count, cap);
            Array.Copy(_particles, grown, _count);
            _particles = grown;
        }
        if (_burstFired.Length != bursts.Count) _burstFired = new int[bursts.Count];
    }
}
