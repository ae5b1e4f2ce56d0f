namespace Slingline.Platform.Ropes;

/// <summary>
/// The world's rope service: steps every enabled <see cref="RopeSolver"/> each physics step.
/// </summary>
public sealed class RopeSolverSystem : IWorldService, IPhysicsStepSystem
{
    readonly EnabledList<RopeSolver> _solvers = new();
    World? _world;

    public IReadOnlyList<RopeSolver> Solvers => _solvers;

    public void Attach(World world)
    {
        _world = world;
    }

    /// <summary>A cross-section asset by name, e.g. "DefaultRopeSection".</summary>
    public RopeSection GetSection(string name)
        => (_world ?? throw new InvalidOperationException("rope service is not attached to a world")).Assets.Get<RopeSection>(name);

    public void PhysicsStep(float dt)
    {
        for (int i = 0; i < _solvers.Count; i++) _solvers[i].Step(dt);
    }

    internal void Add(RopeSolver solver) => _solvers.Add(solver);
    internal void Remove(RopeSolver solver) => _solvers.Remove(solver);
}
