using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.CameraRig;
using Slingline.Platform.Deformer;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using Slingline.Platform.Tweening;
using Slingline.Platform.UI;

namespace Slingline.Testing;

/// <summary>
/// What the engine's lists and registries hold now: the frame's call lists and draw list, the
/// physics, routines, tweens, ropes, the pool and the services components join while enabled.
/// A world that lets go of an unloaded scene holds as much after each load of a scene as after
/// the first.
/// </summary>
public static class EngineLists
{
    public static SortedDictionary<string, int> Count(World world)
    {
        var life = world.Lifecycle;
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal)
        {
            ["draw list"] = life.DrawnCount,
            ["per-frame calls"] = life.Updates.Count,
            ["physics-step calls"] = life.FixedUpdates.Count,
            ["after-frame calls"] = life.LateUpdates.Count,
            ["colliders"] = world.Physics.ColliderCount,
            ["bodies"] = world.Physics.BodyCount,
            ["joints"] = world.Physics.JointCount,
            ["routines"] = world.Routines.Count,
        };
        void Add<T>(string name, Func<T, int> count) where T : class
        {
            if (world.TryGetService<T>() is { } service) counts[name] = count(service);
        }
        Add<TweenEngine>("tweens", t => t.Count);
        Add<RopeSolverSystem>("ropes", r => r.Solvers.Sum(s => s.Ropes.Count));
        Add<RopeColliders>("rope colliders", r => r.All.Count);
        Add<ObjectPool>("pooled copies", p => p.Count);
        Add<FeedbackScheduler>("due feedbacks", f => f.PendingCount);
        Add<EffectsSystem>("particle systems", e => e.SystemCount);
        Add<EffectsSystem>("trails", e => e.TrailCount);
        Add<LatticeDeformerSystem>("deformers", d => d.Count);
        Add<AnimatorSystem>("animators", a => a.Count);
        Add<CameraRegistry>("virtual cameras", c => c.Cameras.Count);
        Add<UIButtonRegistry>("buttons", b => b.Count);
        return counts;
    }
}
