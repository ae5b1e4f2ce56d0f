namespace Slingline.Platform.Particles;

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
