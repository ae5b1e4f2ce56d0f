namespace Slingline.Platform.Particles;

/// <summary>A number of particles emitted at once at a time of the system's cycle, once or repeated.</summary>
public struct ParticleBurst
{
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.cycles = cycles; this.interval = interval;
    }

    /// <summary>Seconds into the system's cycle.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float time;
    [Limit(0, ParticleSystem.MaxParticles)] public int count;
    /// <summary>How many times the burst fires per cycle (at least once).</summary>
    [Limit(0, 1000)] public int cycles;
    /// <summary>Seconds between repeated firings.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float interval;
}
