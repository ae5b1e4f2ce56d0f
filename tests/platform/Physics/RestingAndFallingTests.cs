/*
 * Runs rigid bodies through short simulated scenes and checks where they end up and how fast they
 * still move. A test builds its own world, adds colliders and bodies, steps the frames and then
 * compares positions and velocities with expected ranges. Fifty frames make one second, so a frame
 * is 0.02 s. The body shapes reach 0.5 below their position unless a test changes the radius, so
 * on a level surface a resting body sits 0.5 above it.
 */
using System.Numerics;
using Slingline.Platform;
using static Slingline.Platform.Tests.Physics.PhysicsScene;

namespace Slingline.Platform.Tests.Physics;

public class RestingAndFallingTests
{
    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    public void A_body_dropped_on_a_box_settles_without_sinking_or_jitter(Shape shape)
    {
        using var t = NewWorld();
        t.Floor();
        var rb = t.Body("Body", new Vector3(0.3f, 1.5f, -0.2f), shape);
        t.Seconds(1f);
        // Infinite starting bounds let the first sampled frame set both, so the spread holds
        // sampled heights alone.
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        var startXZ = new Vector2(rb.Position.X, rb.Position.Z);
        for (int i = 0; i < 450; i++) // 9 more seconds
        {
            t.Frames(1);
            minY = MathF.Min(minY, rb.Position.Y);
            maxY = MathF.Max(maxY, rb.Position.Y);
        }
        // the lowest point is 0.5 below the position for every shape here: resting means y ≈ 0.5
        Assert.InRange(minY, 0.5f - 0.01f, 0.5f + 0.001f);
        Assert.True(maxY - minY < 1e-3f, $"jitter of {maxY - minY}");
        Assert.True(Vector2.Distance(startXZ, new Vector2(rb.Position.X, rb.Position.Z)) < 1e-3f, "drifted sideways");
        Assert.True(rb.Velocity.Length() < 1e-2f, $"still moving at {rb.Velocity}");
    }

    [Theory]
    [InlineData(Shape.Box, 20f)]
    [InlineData(Shape.Sphere, 20f)]
    [InlineData(Shape.Capsule, 40f)]
    public void A_body_falling_fast_lands_on_a_thin_box_instead_of_passing_through(Shape shape, float height)
    {
        using var t = NewWorld();
        t.StaticBox("Thin", new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4));
        var rb = t.Body("Body", new Vector3(0, height, 0), shape);
        var maxSpeed = 0f;
        for (int i = 0; i < 250; i++)
        {
            t.Frames(1);
            maxSpeed = MathF.Max(maxSpeed, rb.Velocity.Length());
        }
        // Guards the test itself: a fall of 39.5 m ends near 27.8 m/s, about 0.56 m per frame and
        // more than the box is thick. The 19.5 m falls reach about 19.6 m/s.
        Assert.True(maxSpeed > 15f, $"too slow to test tunnelling: {maxSpeed}");
        Assert.InRange(rb.Position.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void A_small_fast_sphere_does_not_tunnel_through_a_thin_plate()
    {
        using var t = NewWorld();
        t.StaticBox("Plate", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4));
        var rb = t.Body("Pebble", new Vector3(0, 10, 0), Shape.Sphere);
        rb.GetComponent<SphereCollider>()!.radius = 0.05f;
        // At 40 m/s the sphere covers 0.8 m per frame, eight times the plate's 0.1 m, so a check
        // of end positions alone could miss it.
        rb.Velocity = new Vector3(0, -40, 0);
        t.Frames(100);
        Assert.InRange(rb.Position.Y, 0.04f, 0.06f);
    }

    [Fact]
    public void Free_fall_follows_gravity_and_drag_slows_it()
    {
        using var t = NewWorld();
        var plain = t.Body("Plain", new Vector3(0, 100, 0));
        var dragged = t.Body("Dragged", new Vector3(10, 100, 0));
        dragged.drag = 2f;
        t.Frames(50); // one second
        Assert.Equal(-9.81f, plain.Velocity.Y, 2);
        // within 1 % of the exact g t² / 2
        Assert.InRange(100 - plain.Position.Y, 4.905f * 0.99f, 4.905f * 1.01f);
        Assert.True(dragged.Velocity.Y > -9.81f * 0.5f && dragged.Velocity.Y < 0, $"drag did not slow: {dragged.Velocity}");
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(10, false)]
    [InlineData(8, true)]
    public void A_tower_of_boxes_stands_still_without_jitter_or_drift(int count, bool freeRotation)
    {
        using var t = NewWorld();
        t.Floor();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            // Unit boxes start exactly touching, with centres at 0.5, 1.5 and so on, so no drop
            // disturbs the tower.
            var rb = t.Body("B" + i, new Vector3(0, 0.5f + i, 0));
            rb.freezeRotation = !freeRotation;
            bodies.Add(rb);
        }
        t.Seconds(8f);
        var top = bodies[^1];
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < 100; i++)
        {
            t.Frames(1);
            minY = MathF.Min(minY, top.Position.Y);
            maxY = MathF.Max(maxY, top.Position.Y);
        }
        Assert.True(maxY - minY < 1e-3f, $"top jitters by {maxY - minY}");
        // contacts are stiff springs: a loaded one gives a few millimetres at most
        Assert.InRange(top.Position.Y, count - 0.5f - 0.004f * count, count - 0.5f + 0.001f);
        Assert.All(bodies, b => Assert.True(new Vector2(b.Position.X, b.Position.Z).Length() < 0.02f, $"{b.Name} drifted to {b.Position}"));
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 0.01f, $"{b.Name} moving at {b.Velocity}"));
    }

    [Fact]
    public void A_body_on_a_tilted_box_slides_down_without_friction_and_stays_with_it()
    {
        using var t = NewWorld();
        var tilt = Mathx.Euler(0, 0, 20); // 20 degree slope, higher towards -x
        var rampSticky = t.StaticBox("Sticky", new Vector3(-10, 0, 0), new Vector3(6, 0.5f, 4), tilt);
        var rampSlick = t.StaticBox("Slick", new Vector3(10, 0, 0), new Vector3(6, 0.5f, 4), tilt);
        // Friction is zeroed on the ramp here and on the body below, so the outcome does not hang
        // on how the two values are combined.
        rampSlick.GetComponent<BoxCollider>()!.friction = 0;
        var sticky = t.Body("OnSticky", new Vector3(-10, 0.9f, 0));
        sticky.Transform.Rotation = tilt;
        var slick = t.Body("OnSlick", new Vector3(10, 0.9f, 0));
        slick.Transform.Rotation = tilt;
        slick.GetComponent<BoxCollider>()!.friction = 0;
        t.Seconds(1f);
        // A slope holds a body while its tangent stays below the friction: tan 20° is 0.364, under
        // 0.6.
        Assert.True(MathF.Abs(sticky.Position.X + 10) < 0.05f, $"friction 0.6 should hold on 20°: x {sticky.Position.X}");
        // Downhill is towards -x. Without friction the sideways pull is 9.81 · sin 20° · cos 20°,
        // about 3.15 m/s², enough for more than 1 m even after the short drop onto the ramp.
        Assert.True(slick.Position.X < 10 - 1f, $"frictionless body should slide down: x {slick.Position.X}");
    }
}

public class ShapePairTests
{
    public enum Base { Box, Sphere, LyingCapsule }

    /// <summary>
    /// Adds a collider without a body and returns the height of its top above the origin. The
    /// capsule's 0.5 is its radius, which holds because it lies on its side.
    /// </summary>
    static float BuildBase(Slingline.Testing.TestWorld t, Base kind)
    {
        var o = t.World.CreateObject("Base");
        switch (kind)
        {
            case Base.Box:
                o.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
                return 0.5f;
            case Base.Sphere:
                o.AddComponent<SphereCollider>().radius = 2f;
                return 2f;
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.direction = 0;
                c.radius = 0.5f;
                c.height = 6f;
                return 0.5f;
        }
    }

    /// <summary>
    /// Builds the cases from the enum values, so a new shape is covered without an edit here. A new
    /// Base would land in BuildBase's default arm and become a capsule.
    /// </summary>
    public static TheoryData<Base, Shape, bool> Pairs()
    {
        var data = new TheoryData<Base, Shape, bool>();
        foreach (var under in Enum.GetValues<Base>())
            foreach (var over in Enum.GetValues<Shape>())
                foreach (var bodyFirst in new[] { false, true })
                    data.Add(under, over, bodyFirst);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_shape_rests_on_every_shape(Base under, Shape over, bool bodyFirst)
    {
        using var t = NewWorld();
        // creation order decides which collider is first in the pair, so both orders are run
        Rigidbody rb = null!;
        // The base's top is not known yet, so the height is fixed at 4, clear of the highest rest
        // position, 2.5.
        if (bodyFirst) rb = t.Body("Body", new Vector3(0, 4f, 0), over);
        var top = BuildBase(t, under);
        if (!bodyFirst) rb = t.Body("Body", new Vector3(0, top + 1.5f, 0), over);
        t.Seconds(3);
        Assert.InRange(rb.Position.Y, top + 0.5f - 0.01f, top + 0.5f + 0.002f);
        Assert.True(rb.Velocity.Length() < 0.01f, $"moving at {rb.Velocity}");
    }
}

public class BounceTests
{
    [Theory]
    [InlineData(0f, 0f, 0.02f)]
    [InlineData(0.5f, 0.15f, 0.35f)]  // rebound height ≈ e² × drop
    [InlineData(1f, 0.8f, 1.05f)]
    public void A_dropped_ball_rebounds_by_the_larger_bounciness(float bounciness, float minRatio, float maxRatio)
    {
        using var t = NewWorld();
        t.Floor();
        var ball = t.Body("Ball", new Vector3(0, 2.5f, 0), Shape.Sphere); // drops 2 m
        ball.GetComponent<SphereCollider>()!.bounciness = bounciness;
        t.FramesUntil(() => ball.Velocity.Y > 0.1f, 200);
        // Starting at 0 keeps the ratio from going negative when the ball does not bounce.
        var peak = 0f;
        for (int i = 0; i < 100; i++)
        {
            t.Frames(1);
            peak = MathF.Max(peak, ball.Position.Y - 0.5f);
        }
        // Height scales with the square of speed: a bounciness of 0.5 turns the 2 m drop into 0.5
        // m, a ratio of 0.25.
        Assert.InRange(peak / 2f, minRatio, maxRatio);
    }
}
