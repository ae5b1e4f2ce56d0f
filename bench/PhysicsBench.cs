using System.Diagnostics;
using System.Numerics;
using Slingline.Platform;

namespace Slingline.Bench;

/// <summary>
/// 500 bodies (boxes, spheres and capsules in a 20 × 25 grid) drop from staggered heights onto a
/// floor with a few static blocks, and settle. A frame is one world step of 1/60 s.
/// </summary>
public static class PhysicsBench
{
    public static void Run()
    {
        const int framesFalling = 300, framesSettled = 600;
        // one throwaway round so the JIT has compiled everything before timing
        RunOnce(60, 60, print: false);
        RunOnce(framesFalling, framesSettled, print: true);
    }

    static void RunOnce(int framesFalling, int framesSettled, bool print)
    {
        var setup = Stopwatch.StartNew();
        using var world = new World();
        var bodies = Build(world);
        setup.Stop();

        var times = new double[framesFalling + framesSettled];
        long allocStart = 0;
        const int allocFrom = 120;
        var sw = new Stopwatch();
        for (int f = 0; f < times.Length; f++)
        {
            if (f == allocFrom) allocStart = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(1f / 60f);
            sw.Stop();
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        if (!print) return;

        int resting = 0;
        float lowest = float.PositiveInfinity;
        foreach (var b in bodies)
        {
            if (b.Velocity.Length() < 0.05f) resting++;
            lowest = MathF.Min(lowest, b.Transform.Position.Y);
        }
        Console.WriteLine($"physics: {bodies.Count} bodies, {world.Physics.ColliderCount} colliders, setup {setup.Elapsed.TotalMilliseconds:F1} ms");
        Report("  falling (frames 0-299)  ", times.AsSpan(0, framesFalling));
        Report("  settled (frames 300-899)", times.AsSpan(framesFalling, framesSettled));
        Report("  all frames              ", times);
        Console.WriteLine($"  allocated after warm-up: {(double)allocated / (times.Length - allocFrom):F1} bytes/frame over {times.Length - allocFrom} frames");
        Console.WriteLine($"  at the end: {resting} of {bodies.Count} bodies resting, {world.Physics.ContactPointCount} contact points, {world.Physics.PairCount} pairs, lowest body y {lowest:F3}");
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

    static List<Rigidbody> Build(World world)
    {
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);

        // a few static blocks among the bodies, some turned
        for (int i = 0; i < 12; i++)
        {
            var block = world.CreateObject("Block" + i);
            block.Transform.Position = new Vector3(-12 + i * 2.2f, 0.5f, (i % 3 - 1) * 8f);
            block.Transform.Rotation = Mathx.Euler(0, i * 15f, 0);
            block.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1f, 1.5f);
        }

        var bodies = new List<Rigidbody>();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 25; z++)
            {
                int i = x * 25 + z;
                var o = world.CreateObject("Body" + i);
                o.Transform.Position = new Vector3((x - 9.5f) * 1.3f, 2f + (i % 7) * 1.5f, (z - 12f) * 1.3f);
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
