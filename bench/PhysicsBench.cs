/*
 * Times a physics scene frame by frame and reports step times, allocation and query costs. Run and
 * Bodies both go through RunOnce, which builds a fresh world, steps it through a drop phase and a
 * churn phase, and then prints and records the results. The spatial queries run last, on the world
 * the simulation left behind, so they cannot disturb the frame times. A round given no label does
 * all the simulation but reports nothing, which makes it a warm-up.
 */
using System.Diagnostics;
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Bench;

/// <summary>
/// 500 bodies (boxes, spheres and capsules in a 20 × 25 grid) drop from staggered heights onto a
/// floor among a few static blocks and settle; then, for 20 s, to keep falling and resting bodies mixed, two
/// settled bodies per frame are lifted back up (a teleport) and fall again. A frame is one world
/// step of 1/60 s (0 or 1 physics steps of 0.02 s).
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Frames 0-299 are the drop and 300-1499 the churn. Allocation is read at frames 120 and 900,
    /// so WarmupEnd must stay below SteadyFrom, and SteadyFrom below the total of 1500. The frame
    /// ranges in the report labels are written out by hand and must change along with these.
    /// </summary>
    const int DropFrames = 300, ChurnFrames = 1200, WarmupEnd = 120, SteadyFrom = 900;

    public static void Run(Figures figures)
    {
        Console.WriteLine("500 bodies, frame = world.Step(1/60 s)");
        // the first round in a process runs partly on unoptimised code while the JIT tiers up
        RunOnce("cold (first round in the process)", 500, null);
        RunOnce("warm", 500, figures);
    }

    /// <summary>One point of the scaling table: <paramref name="count"/> bodies, after a round of warm-up.</summary>
    public static void Bodies(Figures figures, int count)
    {
        // Same body count as the measured round, so the code paths for this size have already run
        // when timing starts.
        RunOnce(null, count, null);
        RunOnce($"{count} bodies", count, figures);
    }

    /// <summary>
    /// Simulates one round in its own world. Null figures means print only; a null label means no
    /// output at all. The count must be at least 1, because the churn phase indexes the body list.
    /// </summary>
    static void RunOnce(string? label, int count, Figures? figures)
    {
        var setup = Stopwatch.StartNew();
        using var world = new World(new WorldOptions { Packages = StandardPackages.List });
        var bodies = Build(world, count);
        setup.Stop();

        var times = new double[DropFrames + ChurnFrames];
        long allocWarm = 0, allocSteady = 0;
        var sw = new Stopwatch();
        int next = 0;
        for (int f = 0; f < times.Length; f++)
        {
            if (f == WarmupEnd) allocWarm = GC.GetAllocatedBytesForCurrentThread();
            if (f == SteadyFrom) allocSteady = GC.GetAllocatedBytesForCurrentThread();
            // Bodies are lifted in creation order, wrapping round, without testing whether they
            // have settled. Only the height is set; x, z and velocity are left alone here. With
            // 500 bodies the 2400 lifts reach each one four or five times.
            if (f >= DropFrames)
                for (int k = 0; k < 2; k++)
                {
                    var b = bodies[next];
                    next = (next + 1) % bodies.Count;
                    var p = b.Transform.Position;
                    b.Transform.Position = new Vector3(p.X, 8f, p.Z);
                }
            // The clock starts after the lifts, so frame times hold the world step only, while the
            // allocation counters cover the lifts too.
            sw.Restart();
            world.Step(1f / 60f);
            sw.Stop();
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        var end = GC.GetAllocatedBytesForCurrentThread();
        var growth = allocSteady - allocWarm; // pools and tables reaching their peak size
        var steady = end - allocSteady;

        // A warm-up round leaves only here, after the full simulation, since running that code was
        // its purpose.
        if (label == null) return;
        if (figures != null)
        {
            // Sorts a copy, because the reports further down slice the original array by frame
            // number.
            var sorted = times.ToArray();
            Array.Sort(sorted);
            figures.Add("frame_mean_ms", sorted.Average());
            // For 1500 frames the index is 1485, which leaves 14 slower frames above it; the Min
            // keeps the index inside the array.
            figures.Add("frame_p99_ms", sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
            figures.Add("frame_worst_ms", sorted[^1]);
            figures.Add("bytes_per_frame", (double)steady / (times.Length - SteadyFrom));
            figures.Add("bodies", bodies.Count);
        }
        int resting = 0, airborne = 0;
        float lowest = float.PositiveInfinity;
        foreach (var b in bodies)
        {
            if (b.Velocity.Length() < 0.05f) resting++;
            if (b.Transform.Position.Y > 1.5f) airborne++;
            lowest = MathF.Min(lowest, b.Transform.Position.Y);
        }
        Console.WriteLine($"{label}: {bodies.Count} bodies, {world.Physics.ColliderCount} colliders, setup {setup.Elapsed.TotalMilliseconds:F1} ms");
        Report("  drop and settle (frames 0-299)", times.AsSpan(0, DropFrames));
        Report("  churn (frames 300-1499)       ", times.AsSpan(DropFrames, ChurnFrames));
        Report("  all frames                    ", times);
        Console.WriteLine($"  allocated: frames {WarmupEnd}-{SteadyFrom - 1} {growth} bytes in all (pools growing); frames {SteadyFrom}-{times.Length - 1} {(double)steady / (times.Length - SteadyFrom):F1} bytes/frame");
        MeasureQueries(world);
        Console.WriteLine($"  at the end: {resting} resting, {airborne} in the air, {world.Physics.ContactPointCount} contact points, {world.Physics.PairCount} pairs, lowest body y {lowest:F3}");
    }

    /// <summary>Ray, sphere-cast and overlap queries against the settled scene, as ground probes would use them.</summary>
    static void MeasureQueries(World world)
    {
        var physics = world.Physics;
        var found = new List<Collider>(64);
        const int rounds = 200, perRound = 100;
        int hits = 0;
        // The fixed seed gives the same ray origins in each run on the same runtime, so the hit
        // count can be compared between runs.
        var random = new Random(7);
        var origins = new Vector3[perRound];
        for (int i = 0; i < perRound; i++) origins[i] = new Vector3(random.NextSingle() * 26 - 13, 6, random.NextSingle() * 32 - 16);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < perRound; i++)
            {
                // Starting at y 6 with a reach of 10, the ray extends to y -4, past the floor's
                // top at y 0.
                if (physics.Raycast(origins[i], -Vector3.UnitY, out _, 10f)) hits++;
                if (physics.SphereCast(origins[i], 0.3f, -Vector3.UnitY, out _, 10f)) hits++;
                // The sphere's centre is at y 0.5 with radius 0.5, so it just reaches the floor's
                // top. The result list is shared by all calls to avoid allocating one per query.
                hits += physics.OverlapSphere(origins[i] - new Vector3(0, 5.5f, 0), 0.5f, found);
            }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var us = sw.Elapsed.TotalMilliseconds * 1000 / (rounds * perRound);
        Console.WriteLine($"  queries over {physics.ColliderCount} colliders: raycast + sphere cast + overlap sphere {us:F2} µs per set, {allocated} bytes allocated in {rounds * perRound} sets ({hits} hits)");
    }

    static void Report(string label, ReadOnlySpan<double> ms)
    {
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var m in sorted) sum += m;
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        Console.WriteLine($"{label}: mean {sum / sorted.Length:F3} ms, p99 {p99:F3} ms, max {sorted[^1]:F3} ms per frame");
    }

    static List<Rigidbody> Build(World world, int count)
    {
        // Rounds up to whole rows of 20: 500 bodies give 25 rows and 125 give 7.
        int rows = Math.Max(1, (count + 19) / 20);
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The floor grows with the grid: 25 rows need 52.5 and keep the minimum depth of 80, while
        // 100 rows get 150.
        floor.AddComponent<BoxCollider>().size = new Vector3(80, 1, Math.Max(80, rows * 1.3f + 20));

        // static blocks among the bodies, some turned; bodies above them land on them
        for (int i = 0; i < 12; i++)
        {
            var block = world.CreateObject("Block" + i);
            block.Transform.Position = new Vector3(-12 + i * 2.2f, 0.5f, (i % 3 - 1) * 8f);
            block.Transform.Rotation = Mathx.Euler(0, i * 15f, 0);
            block.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1f, 1.5f);
        }

        var bodies = new List<Rigidbody>();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < rows; z++)
            {
                int i = x * rows + z;
                // Leaves only the inner loop; later columns then stop at their first index. With
                // 125 bodies in 7 rows, 17 columns are full and the next holds 6.
                if (i >= count) break;
                var o = world.CreateObject("Body" + i);
                // The grid is centred on the origin with 1.3 between neighbours, and start heights
                // cycle through seven levels from 2 to 11.
                o.Transform.Position = new Vector3((x - 9.5f) * 1.3f, 2f + (i % 7) * 1.5f, (z - (rows - 1) / 2f) * 1.3f);
                switch (i % 3)
                {
                    case 0: o.AddComponent<BoxCollider>().size = new Vector3(0.8f); break;
                    case 1: o.AddComponent<SphereCollider>().radius = 0.4f; break;
                    default:
                        var c = o.AddComponent<CapsuleCollider>();
                        c.radius = 0.3f;
                        c.height = 1.2f;
                        break;
                }
                bodies.Add(o.AddComponent<Rigidbody>());
            }
        return bodies;
    }
}
