using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;

namespace Slingline.Game.Toolkit.Playground;

/// <summary>
/// A rope of <see cref="length"/> held at this object's place and laid out along <see cref="direction"/>,
/// left to fall and settle: over a deck's edge, round a column. The object carries the solver.
/// </summary>
public sealed class HangingRope : Component, IAwake
{
    public Vector3 direction = Vector3.UnitX;
    public float length = 4;
    [Limit(0, 1000, "per unit")] public float resolution = 10;
    public string section = "DefaultRopeSection";
    public Material? material;
    public float thicknessScale = 0.06f;

    [NotSerialized] public Slingline.Platform.Ropes.Rope? rope;

    public void Awake()
    {
        if (GetComponent<RopeSolver>() == null) Object.AddComponent<RopeSolver>();
        // the blueprint is laid out in the rope object's space, which is this object's
        var start = Vector3.Zero;
        var end = Transform.InverseTransformPoint(Transform.Position + Mathx.NormalizedOrZero(direction) * length);
        var bp = new RopeBlueprint { Resolution = resolution };
        bp.Path.InsertControlPoint(0, start, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "start");
        bp.Path.InsertControlPoint(1, end, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0.1f, 0.1f, 1, 0xFFFF0001, Color.White, "end");
        bp.Path.FlushEvents();
        bp.GenerateImmediate();
        var o = World.CreateObject("Rope", Transform);
        var renderer = o.AddComponent<ExtrudedRopeRenderer>();
        renderer.section = World.Service<RopeSolverSystem>().GetSection(section);
        renderer.thicknessScale = thicknessScale;
        if (material != null && o.GetComponent<MeshRenderer>() is { } mesh) mesh.material = material;
        rope = o.AddComponent<Slingline.Platform.Ropes.Rope>();
        rope.Blueprint = bp;
        var hold = o.AddComponent<ParticleAttachment>();
        hold.target = Transform;
        hold.particleGroup = bp.Groups[0];
    }
}
