/*
 * Runs the movement modules inside a simulated world that is advanced frame by frame, and checks
 * speed, swerve, limits, jump and reset through their fields and the resulting position. Most
 * swerve tests build their scene with SwerveForward, feed it pointer input through Drag or by
 * hand, then let frames pass before they read the body. The world belongs to the test that asked
 * for it, so it has to be disposed there. Frame time is 0.02 s unless a test overrides it, so 50
 * frames make one second.
 */
using System.Numerics;
using Slingline.Game.Movement;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Movement;

public class MovementModuleTests
{
    const float Step = 0.02f;

    static TestWorld World() => new() { FrameTime = Step };

    /// <summary>
    /// The b_ values are set in both cases, so the chosen setting alone decides whether they reach
    /// the live fields. With Default the speeds stay 1 and 0.15 although b_ holds 7 and 0.4.
    /// </summary>
    [Theory]
    [InlineData(MovementSettings.Default, 1f, 0.15f)]
    [InlineData(MovementSettings.BasicSwerve, 7f, 0.4f)]
    public void The_settings_module_applies_its_profile_only_when_chosen(MovementSettings chosen, float forward, float sideways)
    {
        using var t = World();
        var m = t.Spawn("Mover").AddComponent(new MovementSettingsModule
        {
            activeMovementSettings = chosen,
            b_forwardSpeed = 7, b_sidewaysSpeed = 0.4f, b_m_Boundary = new Vector2(-5, 5), b_rotateMesh = true,
        }) as MovementSettingsModule;
        Assert.Equal(forward, m!.forwardSpeed);
        Assert.Equal(sideways, m.sidewaysSpeed);
        // The boundary follows the same rule as the speeds: (-5, 5) is taken over only with
        // BasicSwerve, otherwise (-2, 2) stands.
        Assert.Equal(chosen == MovementSettings.BasicSwerve ? new Vector2(-5, 5) : new Vector2(-2, 2), m.m_Boundary);
        Assert.True(m.b_rotateMesh);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 30f)]
    public void The_forward_module_moves_at_its_speed_per_second_whatever_the_frame_rate(float frame)
    {
        using var t = World();
        t.FrameTime = frame;
        var m = (MovementForwardModule)t.Spawn("Mover").AddComponent(new MovementForwardModule { doMove = true, forwardSpeed = 3 });
        t.Seconds(1);
        // One second at speed 3 should end at 3 units. The margin of 0.1 is one frame's travel at
        // 30 frames a second (3 / 30), so a frame more or less in that second does not fail the
        // test.
        Assert.InRange(m.Transform.Position.Z, 2.9f, 3.1f);
        Assert.Equal(new Vector3(0, 0, 3), m.moveVelocity);
        // Turning doMove off has to clear moveVelocity as well as stop the motion, so both are
        // checked after a few more frames.
        m.doMove = false;
        var at = m.Transform.Position;
        t.Frames(5);
        Assert.Equal(Vector3.Zero, m.moveVelocity);
        Assert.Equal(at, m.Transform.Position);
    }

    /// <summary>
    /// Gravity is zeroed so that only the module can move the body, and the forward speed defaults
    /// to 0 to leave sideways motion alone. The caller must dispose the returned world; a
    /// deconstructed tuple cannot be a using target, hence the extra _t variable in the tests.
    /// </summary>
    static (TestWorld t, MovementSwerveForwardModule m, Rigidbody body) SwerveForward(MovementType type, float forward = 0)
    {
        var t = World();
        t.World.Physics.Gravity = Vector3.Zero;
        var o = t.Spawn("Mover");
        var body = o.AddComponent<Rigidbody>();
        var m = (MovementSwerveForwardModule)o.AddComponent(new MovementSwerveForwardModule { MyMovementType = type, forwardSpeed = forward, m_Boundary = new Vector2(-2, 2) });
        return (t, m, body);
    }

    /// <summary>
    /// Press, move and release get a frame of their own, so the module sees them as three separate
    /// steps. The position is set before the press, which makes the drag exactly the given number
    /// of pixels. When the method returns the pointer is up and the drag is over.
    /// </summary>
    static void Drag(TestWorld t, float pixels)
    {
        t.PointerPosition = new Vector2(100, 400);
        t.PointerDown();
        t.Frames(1);
        t.MovePointer(new Vector2(100 + pixels, 400));
        t.Frames(1);
        t.PointerUp();
        t.Frames(1);
    }

    [Fact]
    public void A_ten_pixel_drag_gives_the_sideways_offset_of_each_module()
    {
        var (t, m, _) = SwerveForward(MovementType.MethC);
        using var _t = t;
        var swerve = (MovementSwerveModule)t.Spawn("Swerve").AddComponent(new MovementSwerveModule { AllowMovement = true });
        t.PointerPosition = new Vector2(100, 400);
        t.PointerDown();
        t.Frames(1);
        t.MovePointer(new Vector2(110, 400));
        t.Frames(1);
        // Read while the pointer is still down. The forward swerve module turns 10 pixels into
        // 1.5, or 0.15 a pixel, while the plain swerve module gives 48 for the same drag, so the
        // two offsets are not interchangeable.
        Assert.Equal(1.5f, m.DesiredPos.X, 4);
        Assert.Equal(48f, swerve.DesiredPos.X, 3);
    }

    [Theory]
    [InlineData(MovementType.MethA)]
    [InlineData(MovementType.MethB)]
    [InlineData(MovementType.MethC)]
    [InlineData(MovementType.MethD)]
    public void Each_method_moves_towards_the_wanted_position_and_stays_there_once_the_drag_ends(MovementType type)
    {
        var (t, m, body) = SwerveForward(type);
        using var _t = t;
        Drag(t, 8); // 1.2 units right
        // Six seconds give the slower methods time to arrive. The second wait of 50 frames then
        // shows that the body has settled and is not still drifting.
        t.Frames(300);
        Assert.Equal(1.2f, body.Position.X, 1);
        var at = body.Position;
        t.Frames(50);
        Assert.True(Vector3.Distance(at, body.Position) < 1e-3f, $"{type} kept moving after the drag: {at} -> {body.Position}");
    }

    /// <summary>
    /// At 0.15 a pixel, 30 pixels ask for 4.5 units, well past the boundary of 2, so the body has
    /// to end on the edge itself. The negative case does the same on the left.
    /// </summary>
    [Theory]
    [InlineData(MovementType.MethA, 30, 2f)]
    [InlineData(MovementType.MethD, -30, -2f)]
    [InlineData(MovementType.MethC, 30, 2f)]
    public void The_swerve_stops_at_the_boundary(MovementType type, float pixels, float edge)
    {
        var (t, m, body) = SwerveForward(type);
        using var _t = t;
        Drag(t, pixels);
        t.Frames(400);
        Assert.Equal(edge, body.Position.X, 2);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 30f)]
    public void Holding_a_drag_walks_forward_at_the_same_pace_at_any_frame_rate(float frame)
    {
        var (t, m, body) = SwerveForward(MovementType.MethA, forward: 0.05f);
        using var _t = t;
        t.FrameTime = frame;
        // The pointer is pressed but not moved, so holding alone drives the walk and no sideways
        // offset comes in.
        t.PointerDown();
        t.Seconds(1);
        t.PointerUp();
        t.Frames(5);
        // 0.05 per 0.02 s step: 2.5 units a second
        Assert.InRange(body.Position.Z, 2.3f, 2.7f);
    }

    [Fact]
    public void With_the_damped_method_nothing_moves_while_the_object_is_within_a_tenth_of_the_wanted_position()
    {
        var (t, m, body) = SwerveForward(MovementType.MethB);
        using var _t = t;
        Drag(t, 0.5f); // 0.075 units: inside the dead zone
        t.Frames(50);
        // Compared exactly, because inside the dead zone the position must not be written even by
        // a tiny amount. IsMoving still reads true afterwards, so it does not tell whether the
        // body changes place.
        Assert.Equal(0f, body.Position.X);
        Assert.True(m.IsMoving);
    }

    [Fact]
    public void A_zero_damping_time_moves_without_dividing_by_zero()
    {
        var (t, m, body) = SwerveForward(MovementType.MethB);
        using var _t = t;
        // Zero is the edge case for a damping time, since a division by it would give NaN or
        // infinity. The body must also arrive within five frames: 10 pixels at 0.15 make 1.5.
        m.SmoothDampSpeed = 0;
        Drag(t, 10);
        t.Frames(5);
        Assert.True(float.IsFinite(body.Position.X));
        Assert.Equal(1.5f, body.Position.X, 2);
    }

    [Fact]
    public void Space_jumps_by_the_jump_force_and_a_zero_force_changes_nothing()
    {
        var (t, m, body) = SwerveForward(MovementType.MethA);
        using var _t = t;
        // The first press happens with JumpForce still unset and must leave the velocity at zero.
        // The key is released for a frame so that the second one counts as a new press.
        t.Key(Key.Space, true);
        t.Frames(1);
        t.Key(Key.Space, false);
        t.Frames(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
        m.JumpForce = new Vector3(0, 5, 0);
        t.Key(Key.Space, true);
        t.Frames(1);
        Assert.Equal(5f, body.Velocity.Y, 3);
        t.Key(Key.W, true);
        t.Frames(1);
        Assert.True(m.isMovingForward);
    }

    [Fact]
    public void ResetAll_leaves_the_object_at_a_hundred_up_with_every_vector_and_the_velocity_zero()
    {
        var (t, m, body) = SwerveForward(MovementType.MethA);
        using var _t = t;
        Drag(t, 10);
        // A drag and a velocity are put in first, so the zeros below come from ResetAll and not
        // from a fresh object. The two frames after it show that nothing left over moves the body
        // away from (0, 100, 0).
        body.Velocity = new Vector3(1, 2, 3);
        m.ResetAll();
        t.Frames(2);
        Assert.Equal(new Vector3(0, 100, 0), body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, m.DesiredPos);
        Assert.Equal(Vector3.Zero, m.RelativeDesiredPos);
    }

    [Fact]
    public void The_swerve_module_stops_on_release_only_while_allowed()
    {
        using var t = World();
        var m = (MovementSwerveModule)t.Spawn("Swerve").AddComponent(new MovementSwerveModule { AllowMovement = true, sidewaysSpeed = 0.1f, smoothFactor = 50 });
        t.PointerPosition = new Vector2(100, 400);
        t.PointerDown();
        t.Frames(1);
        t.MovePointer(new Vector2(120, 400));
        t.Frames(1);
        Assert.True(m.IsMoving);
        t.PointerUp();
        t.Frames(1);
        Assert.False(m.IsMoving);
        var at = m.Transform.Position;
        t.Frames(10);
        Assert.Equal(at, m.Transform.Position);

        t.PointerDown();
        t.Frames(1);
        t.MovePointer(new Vector2(140, 400));
        t.Frames(1);
        // Movement is forbidden before the release, so the release is ignored and IsMoving stays
        // true. The object stands still all the same, which means IsMoving alone does not imply
        // motion.
        m.AllowMovement = false;
        t.PointerUp();
        t.Frames(1);
        Assert.True(m.IsMoving);
        at = m.Transform.Position;
        t.Frames(10);
        Assert.Equal(at, m.Transform.Position);
    }
}
