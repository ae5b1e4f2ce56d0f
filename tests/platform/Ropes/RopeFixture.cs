/*
 * Gives the rope tests their scene pieces and measurements. A test makes a solver, hangs a rope
 * under it, then ties the rope's ends to points or bodies with Attach, which needs the blueprint
 * that Rope has already set. The world is then advanced either by its own frames or by Step, which
 * leaves the rigid-body engine out.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Ropes;

/// <summary>Builds solvers, ropes and bodies for the rope tests.</summary>
internal static class RopeFixture
{
    public const float Dt = 0.02f;

    public static RopeSolver Solver(TestWorld t, float damping = 0.3f)
    {
        var s = t.Spawn("Solver").AddComponent<RopeSolver>();
        s.damping = damping;
        return s;
    }

    public static RopeBlueprint Blueprint(Vector3 start, Vector3 end, float resolution = 10, float mass = 0.1f)
    {
        // With the default resolution of 10, a 4-unit path gives 41 particles. Group 0 holds the
        // start particle and group 1 the end one, which is what Attach's index selects.
        var bp = new RopeBlueprint { Resolution = resolution };
        bp.Path.InsertControlPoint(0, start, Vector3.Zero, Vector3.Zero, Vector3.UnitY, mass, mass, 1, 0xFFFF0001, Color.White, "start");
        bp.Path.InsertControlPoint(1, end, Vector3.Zero, Vector3.Zero, Vector3.UnitY, mass, mass, 1, 0xFFFF0001, Color.White, "End");
        bp.Path.FlushEvents();
        bp.GenerateImmediate();
        return bp;
    }

    public static Rope Rope(TestWorld t, RopeSolver solver, Vector3 start, Vector3 end, float resolution = 10)
    {
        // The rope must be a descendant of the solver to be simulated, and start and end are
        // therefore relative to the solver's transform.
        var o = t.World.CreateObject("Rope", solver.Transform);
        var rope = o.AddComponent<Rope>();
        rope.Blueprint = Blueprint(start, end, resolution);
        return rope;
    }

    public static ParticleAttachment Attach(Rope rope, Transform target, int group, ParticleAttachment.AttachmentType type)
    {
        var a = rope.Object.AddComponent<ParticleAttachment>();
        a.target = target;
        a.particleGroup = rope.Blueprint!.Groups[group];
        a.attachmentType = type;
        return a;
    }

    public static Transform Point(TestWorld t, string name, Vector3 at)
    {
        var o = t.Spawn(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    public static Rigidbody Body(TestWorld t, Vector3 at, float mass)
    {
        var o = t.Spawn("Body");
        o.Transform.Position = at;
        var b = o.AddComponent<Rigidbody>();
        b.mass = mass;
        return b;
    }

    /// <summary>
    /// One physics step of the ropes, then a plain gravity integration of the given bodies, so the
    /// coupling is tested on its own whatever the rigid-body engine does.
    /// </summary>
    public static void Step(World w, params Rigidbody[] bodies)
    {
        // The ropes go first so that what they add to a body's velocity or acceleration moves it
        // in this same step.
        w.Service<RopeSolverSystem>().PhysicsStep(Dt);
        foreach (var b in bodies)
        {
            if (b.isKinematic) continue;
            if (b.useGravity) b.Velocity += w.Physics.Gravity * Dt;
            // accelerations added this step, as the physics world applies them
            b.Velocity += b.AccelerationSum * Dt;
            // Cleared after use, or the next step would apply the same pull again.
            b.AccelerationSum = Vector3.Zero;
            b.Transform.Position += b.Velocity * Dt;
        }
    }

    /// <summary>
    /// Zero at rest length, negative when shorter: 4.04 units of a 4-unit rope give 0.01. The rest
    /// length must not be zero.
    /// </summary>
    public static float Stretch(Rope r) => r.CalculateLength() / r.RestLength - 1;

    public static bool AllFinite(Rope r)
    {
        foreach (var p in r.Positions)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        return true;
    }
}
