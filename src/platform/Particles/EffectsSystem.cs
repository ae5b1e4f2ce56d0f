namespace Slingline.Platform.Particles;

/// <summary>
/// Advances every active particle system and trail once per frame, after the per-frame calls and
/// routines (so moved objects emit from where they ended up) and before the after-frame calls.
/// </summary>
public sealed class EffectsSystem : IWorldService, IFrameSystem
{
    readonly EnabledList<ParticleSystem> _systems = new();
    readonly EnabledList<TrailRenderer> _trails = new();
    World? _world;

    void IWorldService.Attach(World world) => _world = world;

    public int SystemCount => _systems.Count;
    public int TrailCount => _trails.Count;

    internal void Add(ParticleSystem s) => _systems.Add(s);
    internal void Remove(ParticleSystem s) => _systems.Remove(s);
    internal void Add(TrailRenderer t) => _trails.Add(t);
    internal void Remove(TrailRenderer t) => _trails.Remove(t);

    public void FrameUpdate()
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            // most of a level's systems wait for their event: a step would only follow the emitter
            if (s.Idle) s.FollowEmitter();
            else Run(s);
        }
        for (int i = 0; i < _trails.Count; i++) Run(_trails[i]);
    }

    // one broken effect must not stop the others
    void Run(ParticleSystem s)
    {
        try { s.Simulate(); }
        catch (Exception e) { _world?.ReportException(e, s, "simulate"); }
    }

    void Run(TrailRenderer t)
    {
        try { t.Simulate(); }
        catch (Exception e) { _world?.ReportException(e, t, "simulate"); }
    }
}
