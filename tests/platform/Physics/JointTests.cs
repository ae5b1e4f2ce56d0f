/*
 * Checks that BallJoint holds a body at a fixed distance from a world point, and that
 * enableCollision decides whether two joined bodies touch.
 */
using System.Numerics;
using Slingline.Platform;
using static Slingline.Platform.Tests.Physics.PhysicsScene;

namespace Slingline.Platform.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_ball_joint_to_the_world_makes_a_pendulum_that_keeps_its_length_and_swings_through_the_bottom()
    {
        using var t = NewWorld();
        var bob = t.Body("Bob", new Vector3(2, 5, 0), Shape.Sphere);
        bob.freezeRotation = false;
        // The anchor is relative to the bob: (2, 5, 0) plus (-2, 0, 0) is the pivot. With no
        // connectedBody set, the joint holds on to the world.
        bob.Object.AddComponent(new BallJoint { anchor = new Vector3(-2, 0, 0) });
        var pivot = new Vector3(0, 5, 0);
        float lowest = float.MaxValue, worstStretch = 0, minX = float.MaxValue;
        // Three seconds, enough for the swing from level through the bottom at y = 3 and up the
        // far side; the stretch is sampled on each frame.
        for (int i = 0; i < 150; i++)
        {
            t.Frames(1);
            lowest = MathF.Min(lowest, bob.Position.Y);
            minX = MathF.Min(minX, bob.Position.X);
            worstStretch = MathF.Max(worstStretch, MathF.Abs(Vector3.Distance(bob.Position, pivot) - 2));
        }
        Assert.InRange(lowest, 2.9f, 3.1f);
        Assert.True(minX < -1, $"the bob swung up the far side (least x {minX})");
        Assert.True(worstStretch < 0.05f, $"length kept within 5 cm, worst {worstStretch}");
    }

    [Fact]
    public void Joined_bodies_pass_through_each_other_unless_the_joint_lets_them_collide()
    {
        foreach (var collide in new[] { false, true })
        {
            using var t = NewWorld();
            var a = t.Body("A", new Vector3(0, 5, 0));
            // Half a unit apart, the unit boxes overlap from the start, so a contact must come if
            // allowed.
            var b = t.Body("B", new Vector3(0.5f, 5, 0));
            a.useGravity = b.useGravity = false;
            b.Object.AddComponent(new BallJoint { connectedBody = a, enableCollision = collide });
            var rec = a.Object.AddComponent<PhysicsRecorder>();
            t.Frames(5);
            Assert.Equal(collide, rec.Calls.Contains("ContactEnter B"));
        }
    }
}
