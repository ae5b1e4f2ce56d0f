namespace Slingline.Platform.Ropes;

/// <summary>A named set of particles in a blueprint; attachments hold a rope by a group.</summary>
public sealed class ParticleGroup
{
    readonly int[] _indices;

    internal ParticleGroup(RopeBlueprint blueprint, string name, int particle)
    {
        Blueprint = blueprint;
        Name = name;
        _indices = new[] { particle };
    }

    public RopeBlueprint Blueprint { get; }
    public string Name { get; private set; }
    /// <summary>Particle indices as generated; a resized rope keeps the group on the same particle.</summary>
    public IReadOnlyList<int> ParticleIndices => _indices;
    public override string ToString() => $"ParticleGroup '{Name}'";

    // a blueprint generated again keeps its group objects, so attachments naming them stay valid
    internal void Reuse(string name, int particle)
    {
        Name = name;
        _indices[0] = particle;
    }
}
