using Slingline.Platform.Animation;
using Slingline.Platform.Deformer;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using Slingline.Platform.Tweening;

namespace Slingline.Platform.Packages;

/// <summary>
/// The engine's packages as one installer, and the one place where the frame order of their systems
/// is written. Hosts and test worlds pass <see cref="List"/> (then their own packages) in
/// <see cref="WorldOptions.Packages"/>. This is the only namespace that may use every package.
/// </summary>
public sealed class StandardPackages : IEnginePackage
{
    public static readonly IReadOnlyList<IEnginePackage> List = new IEnginePackage[] { new StandardPackages() };

    StandardPackages() { }

    public void Install(World world)
    {
        // physics step, before the rigid-body simulation
        world.Install(new RopeSolverSystem());
        RopeSection.RegisterLoader(world.Assets);
        AnimatorControllerFile.RegisterLoader(world.Assets);

        // frame, after routines: pointer presses on colliders first, so what a drag moves is moved
        // before anything follows it; then due feedbacks, so what they start (tweens, particles) moves
        // in the same frame; poses, bent meshes and effects after the tweens moved their objects; pooled copies
        // go back last
        world.Install(new PointerEvents());
        world.Install(new FeedbackScheduler());
        var tweens = world.Install(new TweenEngine());
        world.Install(new AnimatorSystem());
        world.Install(new LatticeDeformerSystem());
        world.Install(new EffectsSystem());
        var pool = world.Install(new ObjectPool());

        // a despawned copy's tweens die with it
        pool.Despawning += copy => tweens.KillUnder(copy.Transform);
    }
}
