/*
 * Builds rope worlds in code and measures them in three parts: solver time for one rope at several
 * substep counts, the greatest stretch under a heavy body with and without tethers, and time and
 * allocation for ten ropes with tube meshes. Build makes a new world for each configuration, so no
 * state carries over, and Setup holds the handles the loops need. Stepping happens at three
 * levels: the solver alone, the rope service with the bodies moved by hand, or the whole world.
 * The first two parts add to the figures as well as printing; TenRopes only prints.
 */
using System.Diagnostics;
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Platform.Ropes;

namespace Slingline.Bench;

/// <summary>Cost and stretch figures of the rope package.</summary>
public static class RopeBench
{
    /// <summary>
    /// Seconds per physics step, which makes 50 steps one simulated second.
    /// </summary>
    const float Dt = 0.02f;

    public static void Run(Figures figures)
    {
        Console.WriteLine("(ropes kept awake: the cost of a rope that moves)");
        OneRopeCost(figures);
        HeavyEndStretch(figures);
        TenRopes();
    }

    sealed class Setup
    {
        public required World World;
        public required RopeSolver Solver;
        public readonly List<Rope> Ropes = new();
        public readonly List<Rigidbody> Bodies = new();

        public void Step()
        {
            // The service runs before the bodies are moved. Velocity is then updated before
            // position, so with a gravity of 10 a body at rest gains 0.2 in speed and moves 0.004
            // in its first step.
            World.Service<RopeSolverSystem>().PhysicsStep(Dt);
            // stand-in for the rigid-body step: gravity and integration of the coupled bodies
            foreach (var b in Bodies)
            {
                b.Velocity += World.Physics.Gravity * Dt;
                b.Transform.Position += b.Velocity * Dt;
            }
        }
    }

    // ropes of 64 particles released from horizontal: static anchor, a body on the other end
    static Setup Build(int ropes, int substeps, bool tethers, float bodyMass, bool renderers = false)
    {
        var world = new World(new WorldOptions { Packages = StandardPackages.List });
        var solver = world.CreateObject("Solver").AddComponent<RopeSolver>();
        solver.substeps = substeps;
        var setup = new Setup { World = world, Solver = solver };
        var section = RopeSection.Circle(8);
        for (int r = 0; r < ropes; r++)
        {
            // Each rope gets its own anchor, 2 units further along Z than the one before.
            var a = new Vector3(0, 10, r * 2f);
            var b = a + new Vector3(6.3f, 0, 0);
            var anchor = world.CreateObject("Anchor");
            anchor.Transform.Position = a;
            var o = world.CreateObject("Rope " + r, solver.Transform);
            var rope = o.AddComponent<Rope>();
            rope.useTethers = tethers;
            // Zero keeps the rope awake; if it fell asleep, the timings would no longer show the
            // cost of a moving rope.
            rope.sleepDistance = 0;
            var bp = new RopeBlueprint { Resolution = 10 };
            bp.Path.InsertControlPoint(0, a, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "start");
            bp.Path.InsertControlPoint(1, b, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "End");
            bp.Path.FlushEvents();
            // Generation precedes both the assignment to the rope and the attachments, which index
            // the blueprint's Groups: 0 for the end held by the anchor, 1 for the end with the
            // body.
            bp.GenerateImmediate();
            rope.Blueprint = bp;
            var hold = o.AddComponent<ParticleAttachment>();
            hold.target = anchor.Transform;
            hold.particleGroup = bp.Groups[0];
            // A mass of zero or less leaves the far end free, with neither body nor second
            // attachment.
            if (bodyMass > 0)
            {
                var bodyObject = world.CreateObject("Body");
                bodyObject.Transform.Position = b;
                var body = bodyObject.AddComponent<Rigidbody>();
                body.mass = bodyMass;
                var end = o.AddComponent<ParticleAttachment>();
                end.target = bodyObject.Transform;
                end.particleGroup = bp.Groups[1];
                end.attachmentType = ParticleAttachment.AttachmentType.Dynamic;
                // Step moves only the bodies in this list, so a body left out would get no gravity
                // from it.
                setup.Bodies.Add(body);
            }
            if (renderers)
            {
                var er = o.AddComponent<ExtrudedRopeRenderer>();
                er.section = section;
                er.thicknessScale = 0.05f;
            }
            setup.Ropes.Add(rope);
        }
        return setup;
    }

    static void OneRopeCost(Figures figures)
    {
        foreach (int substeps in new[] { 20, 30, 40 })
        {
            var s = Build(1, substeps, tethers: true, bodyMass: 60);
            int particles = s.Ropes[0].ParticleCount;
            const int steps = 20000;
            // Untimed steps first, so that JIT compilation and the initial swing weigh less on the
            // result.
            for (int i = 0; i < 500; i++) s.Solver.Step(Dt);
            var sw = Stopwatch.StartNew();
            // Calls the solver directly, not Setup.Step, so the timing leaves out the service and
            // the hand-written body integration.
            for (int i = 0; i < steps; i++) s.Solver.Step(Dt);
            sw.Stop();
            // Milliseconds times 1e6 are nanoseconds: 400 ms over 20000 steps is 20000 ns, or 20
            // us, per step. For 64 particles and 20 substeps that is divided by 1280, about 15.6
            // ns each.
            double nsStep = sw.Elapsed.TotalMilliseconds * 1e6 / steps;
            Console.WriteLine($"one rope, {particles} particles, {substeps} substeps: {nsStep / 1000:F1} us per step, {nsStep / (particles * substeps):F2} ns per particle per substep");
            figures.Add($"rope_step_us_{substeps}_substeps", nsStep / 1000);
        }
    }

    static void HeavyEndStretch(Figures figures)
    {
        Console.WriteLine("heavy end (body 60, particles 0.1, 64 particles, 3 s from horizontal): max stretch");
        foreach (bool tethers in new[] { true, false })
            foreach (int substeps in new[] { 20, 30, 40 })
            {
                var s = Build(1, substeps, tethers, bodyMass: 60);
                var rope = s.Ropes[0];
                float max = 0;
                // 150 steps of 0.02 s make the 3 s named in the heading.
                for (int i = 0; i < 150; i++)
                {
                    s.Step();
                    // Relative stretch over the rest length: 6.426 against 6.3 gives 0.02, printed
                    // as 2 %. Since max starts at 0, a rope that stays shorter than its rest
                    // length reports 0.
                    max = MathF.Max(max, rope.CalculateLength() / rope.RestLength - 1);
                }
                Console.WriteLine($"  tethers {(tethers ? "on " : "off")}, {substeps} substeps: {max * 100:F2} %");
                figures.Add($"heavy_end_stretch_pct_{(tethers ? "tethers" : "no_tethers")}_{substeps}_substeps", max * 100);
            }
    }

    static void TenRopes()
    {
        // This solver is created only to read the default substep count; it is not added to a
        // world.
        int substeps = new RopeSolver().substeps;
        var s = Build(10, substeps, tethers: true, bodyMass: 60, renderers: true);
        var system = s.World.Service<RopeSolverSystem>();
        for (int i = 0; i < 200; i++) s.Step();

        const int steps = 5000;
        var times = new double[steps];
        // Taken after the times array exists, so that array is not counted. The counter covers
        // this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Only this call lies between the timestamps; moving the bodies below is untimed,
            // though its allocations would count in stepBytes.
            system.PhysicsStep(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            foreach (var b in s.Bodies)
            {
                b.Velocity += s.World.Physics.Gravity * Dt;
                b.Transform.Position += b.Velocity * Dt;
            }
        }
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting puts the median at index 2500 and the 99th percentile at index 4950 of the 5000
        // times.
        Array.Sort(times);
        Console.WriteLine($"ten ropes of {s.Ropes[0].ParticleCount} particles, {substeps} substeps (default): {times.Average():F3} ms per physics step (median {times[steps / 2]:F3}, p99 {times[steps * 99 / 100]:F3}), {stepBytes / (double)steps:F1} bytes allocated per step");

        // tube meshes: one rebuild per rope per frame
        var renderers = s.Ropes.Select(r => r.GetComponent<ExtrudedRopeRenderer>()!).ToArray();
        for (int i = 0; i < 50; i++) { system.PhysicsStep(Dt); foreach (var r in renderers) r.Rebuild(); }
        const int frames = 2000;
        before = GC.GetAllocatedBytesForCurrentThread();
        double meshMs = 0;
        for (int i = 0; i < frames; i++)
        {
            // Outside the timer, so meshMs covers the rebuilds alone, while meshBytes includes
            // this step as well. The bodies are not moved by hand in this loop.
            system.PhysicsStep(Dt);
            long t0 = Stopwatch.GetTimestamp();
            foreach (var r in renderers) r.Rebuild();
            meshMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long meshBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"ten tube meshes ({renderers[0].Mesh.VertexCount} vertices each): {meshMs / frames:F3} ms per frame, {meshBytes / (double)frames:F1} bytes allocated per frame (with the physics step)");

        // the whole engine frame, with the rope service and renderers in it
        for (int i = 0; i < 60; i++) s.World.Step(1 / 60f);
        // Read again after the 60 unmeasured frames above, so only the next 600 count.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) s.World.Step(1 / 60f);
        Console.WriteLine($"world frames with ten ropes: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:F1} bytes allocated per frame");
    }
}
