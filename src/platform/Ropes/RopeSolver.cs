namespace Slingline.Platform.Ropes;

/// <summary>
/// Simulates the ropes placed under its object, every physics step before the rigid bodies move.
/// Gravity is the physics world's.
/// </summary>
public sealed class RopeSolver : Component, IEnable, IDisable
{
    /// <summary>Upper bound on <see cref="substeps"/>.</summary>
    public const int MaxSubsteps = 100;

    /// <summary>
    /// Substeps per physics step, one constraint iteration each. 40 keeps a rope of 64 light
    /// particles under 1 % stretch with a body 600 times heavier on its end.
    /// </summary>
    public int substeps = 40;
    /// <summary>Share of particle velocity lost per second.</summary>
    public float damping = 0.3f;

    readonly List<Rope> _ropes = new();

    /// <summary>The ropes this solver simulates, in the order they were enabled.</summary>
    public IReadOnlyList<Rope> Ropes => _ropes;

    public void OnEnable() => World.Service<RopeSolverSystem>().Add(this);
    public void OnDisable() => World.Service<RopeSolverSystem>().Remove(this);

    /// <summary>Advances every rope of this solver by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        int steps = Math.Clamp(substeps, 1, MaxSubsteps);
        float damp = float.IsFinite(damping) ? MathF.Max(0, damping) : 0;
        var g = World.Physics.Gravity;
        for (int i = 0; i < _ropes.Count; i++) RopeStepper.Step(_ropes[i], dt, steps, g, damp);
    }

    internal void Add(Rope rope)
    {
        if (!_ropes.Contains(rope)) _ropes.Add(rope);
    }

    internal void Remove(Rope rope) => _ropes.Remove(rope);
}
