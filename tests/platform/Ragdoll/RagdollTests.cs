/*
 * Builds a character with a ragdoll over a floor and steps the physics to see whether the limbs
 * follow the animated pose or fall freely. Each muscle pairs a target in the pose with a
 * rigidbody, and its weights decide how strongly the body is held to that target. Standing sets up
 * the scene for every test, and the caller must dispose the world it returns.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.Ragdoll;
using Slingline.Testing;
using Slingline.Platform.Tests.Physics;

namespace Slingline.Platform.Tests.Ragdoll;

public class RagdollTests
{
    static (TestWorld t, RagdollController ragdoll, ProceduralCharacter character) Standing(Vector3 at)
    {
        var t = PhysicsScene.NewWorld();
        t.Floor();
        var character = TestCharacter.Build(t.World, null);
        character.Transform.Position = at;
        // The pose is set in the initializer, so the controller already has it when it is
        // attached.
        var ragdoll = (RagdollController)character.Object.AddComponent(new RagdollController { pose = character.Transform.Find("Pose") });
        return (t, ragdoll, character);
    }

    [Fact]
    public void Fully_pinned_limbs_hold_the_animated_pose_and_the_animation_is_what_is_drawn()
    {
        var (t, ragdoll, character) = Standing(new Vector3(0, 0, 0));
        using var _ = t;
        Assert.Equal(6, ragdoll.muscles.Count);
        t.Frames(60);
        foreach (var m in ragdoll.muscles)
        {
            Assert.True(Vector3.Distance(m.rigidbody.Position, m.TargetPosition) < 0.02f, $"{m.rigidbody.Name} at {m.rigidbody.Position}, pose at {m.TargetPosition}");
            Assert.True(Mathx.Angle(m.rigidbody.Rotation, m.target.Rotation) < 2f, $"{m.rigidbody.Name} turned off the pose");
        }
        Assert.True(character.Transform.Find("Pose/Body")!.Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Unpinned_and_limp_it_falls_and_comes_to_rest_on_the_deck_without_passing_through()
    {
        var (t, ragdoll, _) = Standing(new Vector3(0, 1.5f, 0));
        using var _t = t;
        foreach (var m in ragdoll.muscles) { m.pinWeight = 0; m.muscleWeight = 0; }
        // The lowest point is kept over all 250 frames, because a limb that sank through the floor
        // and was pushed out again would look fine at the end.
        float lowest = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            t.Frames(1);
            foreach (var m in ragdoll.muscles) lowest = MathF.Min(lowest, m.rigidbody.Collider().BoundsMinimum.Y);
        }
        Assert.True(lowest > -0.05f, $"a limb sank to {lowest}");
        foreach (var m in ragdoll.muscles)
        {
            Assert.True(m.rigidbody.Velocity.Length() < 0.3f, $"{m.rigidbody.Name} still moves at {m.rigidbody.Velocity}");
            // The character started at 1.5, so a body still above 1.2 was being held up.
            Assert.True(m.rigidbody.Position.Y < 1.2f, $"{m.rigidbody.Name} did not fall: {m.rigidbody.Position}");
        }
        // drawn where the physics put it
        var head = ragdoll.muscles.First(m => m.target.Object.Name == "Head");
        // The reverse of the pinned case, where the pose's own renderer stays enabled.
        Assert.False(head.target.Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_recursive_setter_reaches_one_limb_and_what_hangs_from_it_and_nothing_else()
    {
        var (t, ragdoll, character) = Standing(Vector3.Zero);
        using var _ = t;
        // The first number goes to muscleWeight and the second to pinWeight, as the checks below
        // show.
        ragdoll.SetMuscleWeightsRecursive(character.Transform.Find("Pose/ArmL")!, 0.3f, 0.5f, 0.7f, 0.9f);
        foreach (var m in ragdoll.muscles)
        {
            var hit = m.target.Object.Name == "ArmL";
            Assert.Equal(hit ? 0.3f : 1f, m.muscleWeight);
            Assert.Equal(hit ? 0.5f : 1f, m.pinWeight);
        }
        // Body and ArmL are siblings under Pose, yet setting Body must reach all the muscles: what
        // hangs from a limb is not decided by transform parentage.
        ragdoll.SetMuscleWeightsRecursive(character.Transform.Find("Pose/Body")!, 0.2f, 0, 1, 0.5f);
        Assert.All(ragdoll.muscles, m => Assert.Equal(0.2f, m.muscleWeight));
        // A transform that belongs to no muscle must throw rather than quietly change nothing.
        Assert.Throws<ArgumentException>(() => ragdoll.SetMuscleWeightsRecursive(t.World.CreateObject("Stranger").Transform, 1, 1, 1, 1));
    }
}

static class LimbExtensions
{
    /// <summary>
    /// The result is null for a body whose object has no collider; the operator only quiets the
    /// compiler, so such a body fails at the caller's first use.
    /// </summary>
    public static Collider Collider(this Rigidbody b) => b.Object.GetComponent<Collider>()!;
}
