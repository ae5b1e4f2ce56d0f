using System.Numerics;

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
    [Limit(1, MaxSubsteps)] public int substeps = 40;
    /// <summary>Share of particle velocity lost per second.</summary>
    public float damping = 0.3f;
    /// <summary>
    /// Substeps for a rope wholly out of the drawing camera's view: it still falls and swings, more
    /// coarsely, where nobody sees it stretch (a tether keeps a rope held at one end near its length
    /// however few). 0 steps it like any other.
    /// </summary>
    [Limit(0, MaxSubsteps)] public int outOfViewSubsteps = 4;
    /// <summary>
    /// Seconds a rope must stay out of view, its held ends still, before it stops in its last
    /// shape until it comes into view again or something it hangs on moves; 0 never.
    /// Long enough for a flung rope to have fallen and hang: a camera that looks back later (a
    /// finish view) finds it hanging, not stopped mid-swing.
    /// </summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float freezeOutOfViewAfter = 5f;

    // how far outside the view a rope still counts as seen: its swing may carry it in
    const float ViewMargin = 2f;

    readonly EnabledList<Rope> _ropes = new();

    /// <summary>The enabled ropes this solver simulates.</summary>
    public IReadOnlyList<Rope> Ropes => _ropes;

    public void OnEnable() => World.Service<RopeSolverSystem>().Add(this);
    public void OnDisable() => World.Service<RopeSolverSystem>().Remove(this);

    /// <summary>Advances every rope of this solver by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        int steps = Math.Clamp(substeps, 1, MaxSubsteps);
        float damp = float.IsFinite(damping) ? MathF.Max(0, damping) : 0;
        var g = World.Physics.Gravity;
        var camera = Camera.Main(World);
        var margin = new Vector3(ViewMargin);
        int unseenSteps = Math.Clamp(outOfViewSubsteps, 1, steps);
        bool lod = outOfViewSubsteps > 0;
        float freezeAfter = freezeOutOfViewAfter > 0 && float.IsFinite(freezeOutOfViewAfter) ? freezeOutOfViewAfter : float.PositiveInfinity;
        for (int i = 0; i < _ropes.Count; i++)
        {
            var rope = _ropes[i];
            bool seen = camera == null || rope.Count < 2 || camera.IsVisible(rope.BoundsMin - margin, rope.BoundsMax + margin);
            if (rope.IsSleeping)
            {
                if (!(rope.IsFrozen && seen) && rope.StaysAsleep() && !RopeCollisions.ObstacleMoved(rope)) continue;
                rope.WakeUp();
            }
            RopeStepper.Step(rope, dt, seen || !lod ? steps : unseenSteps, g, damp);
            rope.CountStillness();
            rope.UnseenTime = seen || PinsMoved(rope) ? 0 : rope.UnseenTime + dt;
            if (!rope.IsSleeping && rope.UnseenTime >= freezeAfter) rope.Freeze();
        }
    }

    static bool PinsMoved(Rope rope)
    {
        var pins = rope.Pins;
        for (int k = 0; k < pins.Count; k++)
            if (pins[k].From != pins[k].To) return true;
        return false;
    }

    /// <summary>Room for this many ropes, so ropes switched on in play make no garbage.</summary>
    public void Reserve(int ropes) => _ropes.EnsureCapacity(ropes);

    internal void Add(Rope rope) => _ropes.Add(rope);
    internal void Remove(Rope rope) => _ropes.Remove(rope);
}
