using Slingline.Platform.Animation;
using Slingline.Platform.Deformer;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using Slingline.Platform.Tweening;

namespace Slingline.Platform.Packages;

/// <summary>
/// The engine's packages as one installer, and the one place where the order of their systems, and
/// why each sits where it does, is written (the phases of the frame around them are in
/// docs/architecture.md, "The world and the frame"). Hosts and test worlds pass <see cref="List"/>
/// (then their own packages) in <see cref="WorldOptions.Packages"/>. This is the only namespace
/// that may use every package.
/// </summary>
public sealed class StandardPackages : IEnginePackage
{
    public static readonly IReadOnlyList<IEnginePackage> List = new IEnginePackage[] { new StandardPackages() };

    StandardPackages() { }

    public void Install(World world)
    {
        // each physics step, before the rigid-body simulation: the ropes, then the tweens set to
        // move with the steps (the TweenEngine below)
        world.Install(new RopeSolverSystem());
        RopeSection.RegisterLoader(world.Assets);
        AnimatorControllerFile.RegisterLoader(world.Assets);

        // each frame, after the routines, in this order:
        // pointer presses on colliders first, so what a drag moves is where the pointer is before
        // anything follows it
        world.Install(new PointerEvents());
        // due feedbacks, so the tweens and particles they start move in the frame they are played
        world.Install(new FeedbackScheduler());
        var tweens = world.Install(new TweenEngine());
        // poses, bent meshes and effects after the tweens (and the routines) moved their objects
        // and lattice points
        world.Install(new AnimatorSystem());
        world.Install(new LatticeDeformerSystem());
        world.Install(new EffectsSystem());
        // delayed pool returns last, once nothing else this frame moves the copies
        var pool = world.Install(new ObjectPool());

        // a despawned copy's tweens die with it
        pool.Despawning += copy => tweens.KillUnder(copy.Transform);
    }
}
