namespace Slingline.Platform.Ropes;

/// <summary>A named set of particles in a blueprint; attachments hold a rope by a group.</summary>
public sealed class ParticleGroup
{
    internal ParticleGroup(RopeBlueprint blueprint, string name, int particle)
    {
        Blueprint = blueprint;
        Name = name;
        ParticleIndices = new[] { particle };
    }

    public RopeBlueprint Blueprint { get; }
    public string Name { get; }
    /// <summary>Particle indices as generated; a resized rope keeps the group on the same particle.</summary>
    public IReadOnlyList<int> ParticleIndices { get; }
    public override string ToString() => $"ParticleGroup '{Name}'";
}
