namespace Slingline.Platform.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the system moves (trails of effects, speed lines).</summary>
    World,
}
