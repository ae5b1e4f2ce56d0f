/*
 * Steps the animators that their own OnEnable and OnDisable add and remove here, each by the
 * scaled or unscaled frame time it chooses in Simulate.
 */
namespace Slingline.Platform.Animation;

/// <summary>Advances every active animator once per frame, after the per-frame calls and routines.</summary>
public sealed class AnimatorSystem : IWorldService, IFrameSystem
{
    readonly EnabledList<Animator> _animators = new();
    World? _world;

    void IWorldService.Attach(World world) => _world = world;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    internal int Count => _animators.Count;

    public void FrameUpdate()
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            // Caught per animator, so one that throws, say from a StateChanged listener, is
            // reported and the rest still advance.
            try { a.Simulate(); }
            catch (Exception e) { _world?.ReportException(e, a, "animate"); }
        }
    }
}
