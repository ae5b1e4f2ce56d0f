namespace Slingline.Platform.Deformer;

/// <summary>Recomputes the bent meshes of the active lattice deformers once per frame, after the routines that move their points.</summary>
public sealed class LatticeDeformerSystem : IWorldService, IFrameSystem
{
    readonly List<LatticeDeformer> _deformers = new();
    World? _world;

    void IWorldService.Attach(World world) => _world = world;

    public int Count => _deformers.Count;

    internal void Add(LatticeDeformer d) { if (!_deformers.Contains(d)) _deformers.Add(d); }
    internal void Remove(LatticeDeformer d) => _deformers.Remove(d);

    public void FrameUpdate()
    {
        for (int i = 0; i < _deformers.Count; i++)
        {
            var d = _deformers[i];
            if (!d.IsDirty) continue;
            try { d.Deform(); }
            catch (Exception e) { _world?.ReportException(e, d, "deform"); }
        }
    }
}
