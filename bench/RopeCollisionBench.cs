/*
 * Lays ropes over the deck colliders of a level and measures what a rope physics step costs with
 * the rope colliders enabled and disabled. Run calls Measure three times, and each call creates
 * its own world, loads the level, places the ropes, settles them and then times the steps. The
 * first call passes no figures and stops before reporting. The other two also count the particles
 * that ended up inside a deck, which shows whether the collisions held.
 */
using System.Diagnostics;
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;

namespace Slingline.Bench;

/// <summary>
/// Cost of rope collisions: ten ropes of 64 particles dropped across the first level's decks, which
/// carry rope collider companions like its columns, timed per physics step of the rope solvers;
/// the same with the companions switched off.
/// </summary>
public static class RopeCollisionBench
{
    const string Level = "scenes/level1.json";
    const float Dt = 0.02f;
    /// <summary>
    /// At 0.02 s per step, the warm-up covers 6 simulated seconds and the measurement 60.
    /// </summary>
    const int Ropes = 10, Warmup = 300, Steps = 3000;

    public static void Run(Figures figures)
    {
        var content = BenchWorlds.ContentRoot;
        if (content == null || !File.Exists(Path.Combine(content, Level)))
        {
            Console.WriteLine($"rope collisions: skipped, content/{Level} not found");
            return;
        }
        // A full pass whose timings are dropped, so that one-time costs such as JIT compilation do
        // not fall on the first reported pass.
        Measure(content, collide: true, null);
        Measure(content, collide: true, figures);
        Measure(content, collide: false, figures);
    }

    static void Measure(string content, bool collide, Figures? figures)
    {
        using var world = BenchWorlds.Create();
        if (!world.Scenes.LoadFile(Path.Combine(content, Level)))
        {
            Console.WriteLine("rope collisions: the level could not be loaded");
            return;
        }
        world.Step(1 / 60f);
        var companions = world.FindAll<RopeCollider>();
        var decks = new List<Collider>();
        // A deck is found through its RopeCollider and must also have a Collider, whose bounds are
        // used to place the ropes and to check them afterwards.
        foreach (var c in companions)
            if (c.Object.Name == "Deck" && c.GetComponent<Collider>() is { } col) decks.Add(col);
        // Done after the decks are collected, so both variants place their ropes on the same
        // decks.
        if (!collide) foreach (var c in companions) c.Enabled = false;
        var ropes = new List<Rope>();
        var section = RopeSection.Circle(8);
        for (int r = 0; r < Ropes; r++)
        {
            // across a deck, a little above it: the rope falls, lies on the deck and hangs over both sides
            var deck = decks[r % decks.Count];
            // Ropes are dealt to the decks in turn, and the Z position alternates with each round.
            // With four decks, ropes 0 to 3 lie at a quarter of the depth, 4 to 7 at three
            // quarters, and 8 and 9 at a quarter again.
            var top = new Vector3((deck.BoundsMinimum.X + deck.BoundsMaximum.X) / 2, deck.BoundsMaximum.Y + 0.3f,
                deck.BoundsMinimum.Z + (deck.BoundsMaximum.Z - deck.BoundsMinimum.Z) * (0.25f + 0.5f * ((r / decks.Count) & 1)));
            // One solver per rope, so the service has ten solvers to step.
            var solver = world.CreateObject("Rope Solver " + r).AddComponent<RopeSolver>();
            // every substep whether in view or not: the full cost
            solver.outOfViewSubsteps = 0;
            solver.freezeOutOfViewAfter = 0;
            var o = world.CreateObject("Rope " + r, solver.Transform);
            var bp = new RopeBlueprint { Resolution = 10 };
            // The ends lie 3.15 to either side of the deck's centre along X, making a straight
            // rope of 6.3.
            bp.Path.InsertControlPoint(0, top - new Vector3(3.15f, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "start");
            bp.Path.InsertControlPoint(1, top + new Vector3(3.15f, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "end");
            bp.Path.FlushEvents();
            bp.GenerateImmediate();
            var rope = o.AddComponent<Rope>();
            rope.sleepDistance = 0; // kept awake: the cost of colliding, not of resting
            rope.Blueprint = bp;
            var tube = o.AddComponent<ExtrudedRopeRenderer>();
            tube.section = section;
            tube.thicknessScale = 0.05f;
            ropes.Add(rope);
        }
        var system = world.Service<RopeSolverSystem>();
        // Only the rope service advances from here on, not the world, so the level's other systems
        // add nothing to the timings.
        for (int i = 0; i < Warmup; i++) system.PhysicsStep(Dt);
        var times = new double[Steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            system.PhysicsStep(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The unreported pass ends here, with all its steps run.
        if (figures == null) return;
        Array.Sort(times);
        // resting means above the deck they fell on, not through it
        int inside = 0;
        // Starts at infinity so that the first particle replaces it. The value is height relative
        // to the deck's top: a particle at 4.2 over a top at 5 gives -0.8, as the hanging ends do.
        float lowest = float.PositiveInfinity;
        for (int r = 0; r < ropes.Count; r++)
        {
            // Must use the same modulo as the placement, so that each rope is checked against the
            // deck it was dropped on.
            var deck = decks[r % decks.Count];
            foreach (var p in ropes[r].Positions)
            {
                lowest = MathF.Min(lowest, p.Y - deck.BoundsMaximum.Y);
                // The 0.01 margin keeps particles that touch the top or the X sides from counting.
                // With a top at 5, a height of 4.995 is ignored and 4.95 counts, provided it is
                // above the underside.
                if (p.X > deck.BoundsMinimum.X + 0.01f && p.X < deck.BoundsMaximum.X - 0.01f && p.Z > deck.BoundsMinimum.Z && p.Z < deck.BoundsMaximum.Z
                    && p.Y < deck.BoundsMaximum.Y - 0.01f && p.Y > deck.BoundsMinimum.Y) inside++;
            }
        }
        // Keeps the two variants apart, since both add the same figure names.
        var prefix = collide ? "collide_" : "no_companions_";
        figures.Add(prefix + "step_mean_ms", times.Average());
        figures.Add(prefix + "step_p99_ms", times[Steps * 99 / 100]);
        figures.Add(prefix + "particles_inside", inside);
        Console.WriteLine($"ten awake ropes of {ropes[0].ParticleCount} particles on {Level}'s decks, {(collide ? $"{companions.Count} rope colliders" : "companions off")}: "
            + $"{times.Average():F3} ms per physics step (median {times[Steps / 2]:F3}, p99 {times[Steps * 99 / 100]:F3}), {bytes / (double)Steps:F1} bytes per step; "
            + $"{inside} particles inside a deck, lowest {lowest:F2} below its top");
    }
}
