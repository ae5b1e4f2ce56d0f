/*
 * Forwards reads and writes to fields of the ParticleSystem it was made from, so copies of this
 * struct share the same settings and a change through one shows in the others.
 */
namespace Slingline.Platform.Particles;

/// <summary>A handle on a particle system's emission settings.</summary>
public readonly struct EmissionModule
{
    readonly ParticleSystem _system;
    internal EmissionModule(ParticleSystem system) { _system = system; }

    public bool Enabled { get => _system.emissionEnabled; set => _system.emissionEnabled = value; }
    public float RateOverTime { get => _system.rateOverTime; set => _system.rateOverTime = value; }
    public float RateOverDistance { get => _system.rateOverDistance; set => _system.rateOverDistance = value; }
    public int BurstCount => _system.bursts.Count;
}
