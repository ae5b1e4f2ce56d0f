using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;

namespace Slingline.Bench;

/// <summary>
/// One frame of a scene with ropes hanging: the first level, plus solvers each holding a rope of 64
/// particles let go from aslant under a static anchor and drawn as a tube, against the same scene
/// alone. The ropes swing, settle and rest as they would in play.
/// </summary>
public static class HangingRopesBench
{
    const string TestScene = "scenes/level1.json"; // the first jump level
    const int WarmupFrames = 120, Frames = 600;

    public static void Run(Figures figures, int ropes)
    {
        var content = BenchWorlds.ContentRoot;
        if (content == null || !File.Exists(Path.Combine(content, TestScene)))
        {
            Console.WriteLine($"scene with ten ropes hanging: skipped, content/{TestScene} not found");
            return;
        }
        Console.WriteLine($"scene with {ropes} ropes hanging ({TestScene}, frame = world.Step(1/60 s), {WarmupFrames} warm-up frames, then {Frames} measured):");
        // a silent round first, so neither measured run pays for compiling the scene's code
        Measure(null, content, 0, null, out _);
        Measure("  scene alone     ", content, 0, null, out _);
        Measure($"  with {ropes,3} ropes", content, ropes, figures, out var particles);
        Console.WriteLine($"  ({ropes} solvers with one rope of {particles} particles each, {new RopeSolver().substeps} substeps, tube renderers on)");
    }

    static void Measure(string? label, string content, int count, Figures? figures, out int particles)
    {
        using var world = BenchWorlds.Create();
        var log = new LogCounter(world.Log);
        if (!world.Scenes.LoadFile(Path.Combine(content, TestScene)))
        {
            Console.WriteLine($"{label}: the scene could not be loaded: {log.FirstError}");
            particles = 0;
            return;
        }
        var ropes = AddRopes(world, count);
        particles = ropes.Count > 0 ? ropes[0].ParticleCount : 0;
        new FrameSeries(WarmupFrames).Run(world, WarmupFrames);
        var series = new FrameSeries(Frames);
        series.Run(world, Frames);
        if (label == null) return;
        Console.WriteLine($"{label}: {series.Summary()}");
        figures?.Add("", series);
        if (log.Errors > 0) Console.WriteLine($"{label}  {log.Errors} errors logged; first: {log.FirstError}");
        if (ropes.Count == 0) return;
        // the ropes must really hang: ends below their anchors, lengths near rest
        float lowest = float.PositiveInfinity, stretch = 0;
        foreach (var rope in ropes)
        {
            lowest = MathF.Min(lowest, rope.GetParticlePosition(rope.ParticleCount - 1).Y);
            stretch = MathF.Max(stretch, rope.CalculateLength() / rope.RestLength - 1);
        }
        int resting = ropes.Count(r => r.IsSleeping);
        Console.WriteLine($"{label}  (at the end: lowest rope end y {lowest:F2}, anchors at y 7, largest stretch {stretch * 100:F2} %, {resting} of {ropes.Count} resting)");
    }

    static List<Rope> AddRopes(World world, int count)
    {
        var section = RopeSection.Circle(8);
        var ropes = new List<Rope>();
        for (int r = 0; r < count; r++)
        {
            // rows of anchors above the platforms, each rope let go aslant so it swings down
            var top = new Vector3(-4.5f + r % 10, 7f, 3f + r / 10);
            var anchor = world.CreateObject("Anchor " + r);
            anchor.Transform.Position = top;
            var solver = world.CreateObject("Rope Solver " + r).AddComponent<RopeSolver>();
            var o = world.CreateObject("Rope " + r, solver.Transform);
            var bp = new RopeBlueprint { Resolution = 10 };
            bp.Path.InsertControlPoint(0, top, Vector3.Zero, Vector3.Zero, Vector3.UnitX, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "start");
            bp.Path.InsertControlPoint(1, top + new Vector3(3f, -5.5f, 0), Vector3.Zero, Vector3.Zero, Vector3.UnitX, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "end");
            bp.Path.FlushEvents();
            bp.GenerateImmediate();
            var rope = o.AddComponent<Rope>();
            rope.Blueprint = bp;
            var hold = o.AddComponent<ParticleAttachment>();
            hold.target = anchor.Transform;
            hold.particleGroup = bp.Groups[0];
            var tube = o.AddComponent<ExtrudedRopeRenderer>();
            tube.section = section;
            tube.thicknessScale = 0.5f;
            ropes.Add(rope);
        }
        return ropes;
    }
}
