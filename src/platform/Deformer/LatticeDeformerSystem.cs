namespace Slingline.Platform.Deformer;

/// <summary>Recomputes the bent meshes of the active lattice deformers once per frame, after the routines that move their points.</summary>
public sealed class LatticeDeformerSystem : IWorldService, IFrameSystem
{
    readonly EnabledList<LatticeDeformer> _deformers = new();
    World? _world;

    void IWorldService.Attach(World world) => _world = world;

    public int Count => _deformers.Count;

    internal void Add(LatticeDeformer d) => _deformers.Add(d);
    internal void Remove(LatticeDeformer d) => _deformers.Remove(d);

    // bend meshes given back by disabled deformers, for the next first bend of the same shape
    readonly List<BendMesh> _spare = new();

    /// <summary>A spare bend mesh of that shape, or a new one when none is left.</summary>
    internal BendMesh Take(Mesh? source, int sx, int sy, int sz)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var m = _spare[i];
            if (!m.Fits(source, sx, sy, sz)) continue;
            _spare.RemoveAt(i);
            return m;
        }
        return Make(source, sx, sy, sz);
    }

    static BendMesh Make(Mesh? source, int sx, int sy, int sz)
        => new(source, sx, sy, sz, source != null ? LatticeDeformer.Copy(source) : BoxMesh.Subdivided(sx, sy, sz));

    // decks bent one after another each keep theirs until they go out of play
    internal const int SpareBendMeshes = 4;

    internal void Prewarm(Mesh? source, int sx, int sy, int sz)
    {
        int fit = 0;
        foreach (var m in _spare) if (m.Fits(source, sx, sy, sz)) fit++;
        for (; fit < SpareBendMeshes; fit++)
            _spare.Add(Make(source, sx, sy, sz));
    }

    internal void Give(BendMesh m)
    {
        if (!_spare.Contains(m)) _spare.Add(m);
    }

    // an enabled deformer's point moved since the last frame
    bool _bent;

    internal void Bent() => _bent = true;

    public void FrameUpdate()
    {
        // a bend shows only in the picture
        if (_world is { Options.Undrawn: true }) return;
        if (!_bent) return;
        _bent = false;
        for (int i = 0; i < _deformers.Count; i++)
        {
            var d = _deformers[i];
            if (!d.IsDirty) continue;
            try { d.Deform(); }
            catch (Exception e) { _world?.ReportException(e, d, "deform"); }
        }
    }
}
