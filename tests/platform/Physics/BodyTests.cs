/*
 * Checks how a Rigidbody moves and turns under queued moves, forces, velocity writes, kinematic
 * switches, late binding, copying and bad values. A test builds a world with the PhysicsScene
 * helpers, changes a body, advances time with Frames or Seconds, then compares position and
 * velocity with hand-worked numbers. One frame is one 0.02 s step, so many expected values are a
 * speed times Step, and the number of frames run matters to the result. Where the moment within a
 * frame matters, the change comes from a small component, MoveInUpdate or StepPusher, instead of
 * from the test itself.
 */
using System.Numerics;
using Slingline.Platform;
using static Slingline.Platform.Tests.Physics.PhysicsScene;

namespace Slingline.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Queues a single move from inside Update and reads the transform straight afterwards, which
    /// is the only way to see what the rest of that frame would see. Done keeps later frames free
    /// of new moves, so the test can watch the body come to a stop.
    /// </summary>
    sealed class MoveInUpdate : Component, IUpdate
    {
        public Rigidbody Body = null!;
        public Vector3 Target;
        public Vector3 SeenAfterCall;
        public bool Done;
        public void Update()
        {
            if (Done) return;
            Body.MovePosition(Target);
            SeenAfterCall = Body.Transform.Position;
            Done = true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovePosition_takes_effect_at_the_next_physics_step_not_before(bool kinematic)
    {
        using var t = NewWorld();
        var rb = t.Body("Mover", new Vector3(0, 5, 0));
        rb.isKinematic = kinematic;
        rb.useGravity = false;
        var mover = rb.Object.AddComponent(new MoveInUpdate { Body = rb, Target = new Vector3(1, 5, 2) }) as MoveInUpdate;
        t.Frames(1); // physics step ran before Update queued the move
        Assert.Equal(new Vector3(0, 5, 0), mover!.SeenAfterCall);
        Assert.Equal(new Vector3(0, 5, 0), rb.Position);
        t.Frames(1);
        Assert.Equal(new Vector3(1, 5, 2), rb.Position);
        // A kinematic body's velocity is derived from the move: (1, 0, 2) covered in 0.02 s gives
        // (50, 0, 100).
        if (kinematic) Assert.Equal(new Vector3(1, 0, 2) / Step, rb.Velocity);
        // With no new move queued, the body must stay on the target and drop that velocity,
        // kinematic or not.
        t.Frames(1);
        Assert.Equal(new Vector3(1, 5, 2), rb.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        using var t = NewWorld();
        t.Floor();
        var pusher = t.Body("Pusher", new Vector3(-2, 0.5f, 0));
        pusher.isKinematic = true;
        var crate = t.Body("Crate", new Vector3(0, 0.5f, 0));
        t.Frames(5);
        for (int i = 0; i < 50; i++)
        {
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0)); // 2.5 m/s
            t.Frames(1);
        }
        // 50 moves of 0.05 from -2 end at 0.5, so any push back from the crate would show here.
        Assert.Equal(0.5f, pusher.Position.X, 3);
        // Two unit boxes touch when their centres are 1 apart, so the crate belongs at 1.5 or
        // beyond; 0.01 is left for contact overlap.
        Assert.True(crate.Position.X >= 1.49f, $"crate not pushed ahead: {crate.Position.X}");
        Assert.InRange(crate.Position.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void A_moving_dynamic_body_shares_momentum_with_a_resting_one()
    {
        using var t = NewWorld();
        var a = t.Body("A", new Vector3(-3, 0, 0), Shape.Sphere);
        var b = t.Body("B", new Vector3(0, 0, 0), Shape.Sphere);
        a.useGravity = b.useGravity = false;
        a.Velocity = new Vector3(4, 0, 0);
        // The spheres start 3 apart and touch at 1, so A needs 0.5 s at 4 m/s to arrive; the rest
        // of the time lets the speeds even out at 2 each.
        t.Seconds(2f);
        // inelastic: both end with half the speed, momentum kept
        Assert.Equal(4f, a.Velocity.X + b.Velocity.X, 2);
        Assert.Equal(a.Velocity.X, b.Velocity.X, 1);
        Assert.True(b.Position.X - a.Position.X >= 0.99f, "overlapping");
    }

    /// <summary>
    /// Force and Impulse divide by the mass, VelocityChange and Acceleration do not; Force and
    /// Acceleration also scale with the step. That gives 0.04 for Force and 0.08 for Acceleration.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // mass 2, vector (4, 0, 0), one 0.02 s step: the velocity afterwards
        { ForceMode.VelocityChange, 4f },
        { ForceMode.Impulse, 2f },
        { ForceMode.Force, 4f / 2f * Step },
        { ForceMode.Acceleration, 4f * Step },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void AddForce_modes_change_the_velocity_by_the_right_amount(ForceMode mode, float expected)
    {
        using var t = NewWorld();
        // A mass other than 1 is needed here: with mass 1, Impulse and VelocityChange would give
        // the same result and a missing division would go unnoticed.
        var rb = t.Body("B", Vector3.Zero, mass: 2f);
        rb.useGravity = false;
        rb.AddForce(new Vector3(4, 0, 0), mode);
        t.Frames(1);
        Assert.Equal(expected, rb.Velocity.X, 5);
        // An instant change acts for the whole step, so 4 m/s moves the body 0.08. A continuous
        // force may be integrated in finer parts, so anything from half that product to all of it
        // is accepted.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Assert.Equal(expected * Step, rb.Position.X, 5);
        else Assert.InRange(rb.Position.X, expected * Step * 0.5f, expected * Step); // sped up during the step
        t.Frames(1); // forces last one step; instant changes stay
        Assert.Equal(expected, rb.Velocity.X, 5);
    }

    sealed class StepPusher : Component, IFixedUpdate
    {
        public Rigidbody Body = null!;
        public int Steps;
        public void FixedUpdate()
        {
            // The post-increment makes the first call see 0 and leave 1. The second call fails the
            // first test but has already raised Steps to 2, so it takes the other branch; later
            // calls do nothing.
            if (Steps++ == 0) Body.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
            else if (Steps == 2) Body.Velocity = new Vector3(3, 0, 0);
        }
    }

    [Fact]
    public void A_velocity_change_or_a_set_velocity_before_the_simulation_moves_the_body_in_that_same_step()
    {
        using var t = NewWorld();
        var rb = t.Body("B", Vector3.Zero);
        rb.useGravity = false;
        rb.Object.AddComponent(new StepPusher { Body = rb });
        t.Frames(1);
        Assert.Equal(10 * Step, rb.Position.Y, 5);
        t.Frames(1);
        Assert.Equal(3 * Step, rb.Position.X, 5);
        // The velocity set in the second step replaces the whole vector, so the upward 10 m/s is
        // gone and Y stays at 0.2.
        Assert.Equal(10 * Step, rb.Position.Y, 5);
    }

    [Fact]
    public void Kinematic_ignores_gravity_and_forces_and_switching_back_starts_from_rest()
    {
        using var t = NewWorld();
        var rb = t.Body("B", new Vector3(0, 10, 0));
        // Gives the body a fall speed that the switch to kinematic has to discard.
        rb.Velocity = new Vector3(0, -5, 0);
        t.Frames(1);
        rb.isKinematic = true;
        // This push must be dropped, not kept for later: the X check at the end would see 100 if
        // it came back after the switch.
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        var y = rb.Position.Y;
        t.Frames(10);
        Assert.Equal(y, rb.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.isKinematic = false;
        rb.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        t.Frames(1);
        // Starting from rest, the push of 2 less one step of gravity gives 2 - 0.1962 = 1.8038. A
        // remembered fall speed would make it negative.
        Assert.Equal(2 - 9.81f * Step, rb.Velocity.Y, 4);
        Assert.Equal(0f, rb.Velocity.X);
    }

    [Fact]
    public void A_transform_write_teleports_the_body_and_keeps_its_velocity()
    {
        using var t = NewWorld();
        var rb = t.Body("B", new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        t.Frames(5);
        rb.Transform.Position = new Vector3(50, 3, 0);
        t.Frames(1);
        // The step after the write moves on from the new place by 1 m/s * 0.02 s, giving 50.02.
        // The jump itself must not be read as motion, or the velocity would be in the thousands.
        Assert.Equal(new Vector3(50 + Step, 3, 0), rb.Position);
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
    }

    [Fact]
    public void A_rigidbody_added_or_removed_at_run_time_rebinds_the_colliders()
    {
        using var t = NewWorld();
        t.Floor();
        var o = t.World.CreateObject("Late");
        o.Transform.Position = new Vector3(0, 3, 0);
        var box = o.AddComponent<BoxCollider>();
        t.Frames(5);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(3f, o.Transform.Position.Y);
        var rb = o.AddComponent<Rigidbody>();
        // Binding happens as the component is added, with no frame run in between.
        Assert.Same(rb, box.AttachedRigidbody);
        t.Seconds(2);
        Assert.InRange(o.Transform.Position.Y, 0.49f, 0.51f);
        // Disabling the body is enough to unbind its collider. Ten steps of gravity would
        // otherwise lower the box by about 0.2 and fail the exact check below.
        rb.Enabled = false;
        o.Transform.Position = new Vector3(0, 3, 0);
        t.Frames(10);
        Assert.Equal(3f, o.Transform.Position.Y); // static again
    }

    [Fact]
    public void MoveRotation_turns_a_kinematic_body_and_its_child_colliders()
    {
        using var t = NewWorld();
        var root = t.World.CreateObject("Spinner");
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var arm = t.World.CreateObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        arm.AddComponent<BoxCollider>();
        rb.MoveRotation(Mathx.Euler(0, 90, 0));
        t.Frames(1);
        // A quarter turn about y carries the arm from (2, 0, 0) to (0, 0, -2). The two sphere
        // checks then show that the collider moved with the transform and left nothing at the old
        // place.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), arm.Transform.Position) < 1e-4f, $"arm at {arm.Transform.Position}");
        Assert.True(t.World.Physics.CheckSphere(new Vector3(0, 0, -2), 0.1f));
        Assert.False(t.World.Physics.CheckSphere(new Vector3(2, 0, 0), 0.1f));
        // the turn was made in one step: angular speed 90° / 0.02 s about +y
        Assert.Equal(MathF.PI / 2 / Step, rb.AngularVelocity.Y, 1);
    }
}

/// <summary>
/// Covers turning, copying and bad input; the tests that need a body to turn clear freezeRotation
/// first.
/// </summary>
public class RotationAndRobustnessTests
{
    [Fact]
    public void Free_bodies_tumble_and_come_to_rest_flat_and_still()
    {
        using var t = NewWorld();
        t.Floor();
        var box = t.Body("Box", new Vector3(0, 2, 0));
        box.Transform.Rotation = Mathx.Euler(30, 20, 40);
        var capsule = t.Body("Capsule", new Vector3(4, 2, 0), Shape.Capsule);
        capsule.Transform.Rotation = Mathx.Euler(0, 0, 30);
        box.freezeRotation = capsule.freezeRotation = false;
        // Four seconds to fall and settle, then the rotations are saved and compared two seconds
        // later to catch slow creeping.
        t.Seconds(4);
        var boxTurn = box.Rotation;
        var capsuleTurn = capsule.Rotation;
        t.Seconds(2);
        Assert.InRange(box.Position.Y, 0.49f, 0.505f);
        // flat: some face points straight up
        var up = Vector3.UnitY;
        // Takes the largest of the three axis-to-up alignments, with the sign removed because the
        // box may land on any face. Above 0.999 means within about 2.6° of flat.
        var faceUp = MathF.Max(MathF.Abs(Vector3.Dot(box.Transform.Up, up)), MathF.Max(MathF.Abs(Vector3.Dot(box.Transform.Right, up)), MathF.Abs(Vector3.Dot(box.Transform.Forward, up))));
        Assert.True(faceUp > 0.999f, $"box not flat: {Mathx.ToEuler(box.Rotation)}");
        // Lying down, the centre is one radius (0.25) above the floor; standing upright it would
        // be at 0.5.
        Assert.InRange(capsule.Position.Y, 0.24f, 0.255f); // lying down
        Assert.True(Mathx.Angle(boxTurn, box.Rotation) < 0.2f && Mathx.Angle(capsuleTurn, capsule.Rotation) < 0.2f, "still turning while resting");
        Assert.True(box.AngularVelocity.Length() < 0.05f && capsule.AngularVelocity.Length() < 0.05f);
    }

    [Fact]
    public void A_sphere_pushed_along_the_floor_starts_rolling()
    {
        using var t = NewWorld();
        t.Floor();
        var ball = t.Body("Ball", new Vector3(0, 0.5f, 0), Shape.Sphere);
        ball.freezeRotation = false;
        ball.Velocity = new Vector3(2, 0, 0);
        t.Seconds(1.5f);
        // friction turns sliding into rolling: v = 5/7 v0 for a solid sphere, w = v / r about -z
        Assert.Equal(2f * 5 / 7, ball.Velocity.X, 1);
        // Uses the measured speed, so it checks rolling without slipping: about 1.43 m/s over
        // radius 0.5 gives roughly -2.86 rad/s.
        Assert.Equal(-ball.Velocity.X / 0.5f, ball.AngularVelocity.Z, 1);
    }

    [Fact]
    public void A_copy_of_a_live_body_is_a_body_of_its_own()
    {
        using var t = NewWorld();
        t.Floor();
        var original = t.Body("Crate", new Vector3(0, 3, 0));
        // The original is already falling when it is copied, so the copy is taken from a body the
        // simulation is working on.
        t.Frames(10);
        var copyObject = t.World.Instantiate(original.Object, new Vector3(3, 3, 0), Quaternion.Identity);
        var copy = copyObject.GetComponent<Rigidbody>()!;
        Assert.Same(copy, copyObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
        t.Seconds(2);
        Assert.InRange(original.Position.Y, 0.49f, 0.51f);
        Assert.InRange(copy.Position.Y, 0.49f, 0.51f);
        Assert.Equal(3f, copy.Position.X, 3);
        // One body for each crate; the floor has a collider but no Rigidbody and is not counted.
        Assert.Equal(2, t.World.Physics.BodyCount);
    }

    [Fact]
    public void A_non_finite_velocity_is_reported_and_does_not_spread_to_bodies_it_touches()
    {
        using var t = NewWorld();
        t.Floor();
        var bad = t.Body("Bad", new Vector3(0, 0.5f, 0));
        var neighbour = t.Body("Neighbour", new Vector3(0, 1.5f, 0));
        t.Frames(5);
        bad.Velocity = new Vector3(float.NaN, 0, 0);
        t.Frames(5);
        Assert.Contains(t.Lines, l => l.Contains("non-finite velocity") && l.Contains("'Bad'"));
        Assert.True(float.IsFinite(neighbour.Position.X) && float.IsFinite(neighbour.Velocity.Y));
        // Staying near 1.5 also shows that the bad body still holds up the neighbour resting on
        // it.
        Assert.InRange(neighbour.Position.Y, 1.48f, 1.51f);
    }
}
