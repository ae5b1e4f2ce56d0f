/*
 * Checks the transform hierarchy through small object trees built in a fresh TestWorld for each
 * test. Poses are set on parents or children and read back in the other space, so composing,
 * inverting, reparenting and looking at a point are each compared with values worked out by hand.
 * Near compares with a tolerance, since the rotations go through floating point. The last test
 * watches TreeVersion, a number readers compare to learn whether a subtree has changed.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Testing;
using static Slingline.Testing.Expect;

namespace Slingline.Platform.Tests.Core;

public class TransformTests
{
    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        using var t = new TestWorld();
        var parent = t.Spawn("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0); // yaw right: local +z faces world +x
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = t.World.CreateObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw
        // turns it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // A vector takes the parent's scale and rotation but not its position, so unit z gets
        // length 2; a direction takes only the rotation and keeps length 1.
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        using var t = new TestWorld();
        var a = t.Spawn("A").Transform;
        a.Position = new Vector3(5, 1, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var b = t.Spawn("B").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Position);
        var c = t.Spawn("C").Transform;
        c.Position = new Vector3(1, 2, 3);
        c.SetParent(a, worldPositionStays: false);
        // With worldPositionStays false the old numbers are kept as local ones, so the object
        // moves in the world to wherever the parent's pose puts them.
        Near(new Vector3(1, 2, 3), c.LocalPosition);
        Near(a.TransformPoint(new Vector3(1, 2, 3)), c.Position);
        // A null parent makes the object a root again: it keeps its world position and must appear
        // among the active scene's roots.
        c.SetParent(null, true);
        Near(a.TransformPoint(new Vector3(1, 2, 3)), c.Position);
        Assert.Contains(c.Object, t.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        using var t = new TestWorld();
        var a = t.Spawn("A").Transform;
        a.Position = new Vector3(0, 0, 0);
        a.LookAt(new Vector3(0, 10, 10));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), a.Forward);
        // The target is as far up as ahead, a pitch of -45 degrees, which reads as 360 - 45 = 315.
        Near(new Vector3(315, 0, 0), a.EulerAngles, 1e-2f); // pitching up is a negative x turn, reported in 0..360
    }

    [Fact]
    public void Find_by_path_and_children_order()
    {
        using var t = new TestWorld();
        var root = t.Spawn("Level").Transform;
        var chunk = t.World.CreateObject("Chunk 0", root).Transform;
        var edge = t.World.CreateObject("Edge", chunk);
        Assert.Same(edge, root.Find("Chunk 0/Edge")?.Object);
        Assert.Same(edge, t.World.Find("Level/Chunk 0/Edge"));
        Assert.Null(t.World.Find("Level/Nope"));
    }

    // the tree version tells a reader that nothing at or under a transform changed: every change
    // that moves something under it must bump it, and one beside it must not
    [Theory]
    [InlineData("grandchild moved", true)]
    [InlineData("ancestor moved", true)]
    [InlineData("child left for elsewhere", true)]
    [InlineData("object under it destroyed", true)]
    [InlineData("sibling branch moved", false)]
    public void The_tree_version_follows_changes_above_and_below(string change, bool bumped)
    {
        using var t = new TestWorld();
        var top = t.Spawn("Top").Transform;
        var mid = t.World.CreateObject("Mid", top).Transform;
        var leaf = t.World.CreateObject("Leaf", t.World.CreateObject("Branch", mid).Transform).Transform;
        var beside = t.World.CreateObject("Beside", top).Transform;
        var elsewhere = t.Spawn("Elsewhere").Transform;
        // Mid is the transform under watch: top is above it, Branch and leaf are below, beside
        // shares its parent, and elsewhere is a separate root.
        var before = mid.TreeVersion;
        switch (change)
        {
            case "grandchild moved": leaf.LocalPosition = Vector3.One; break;
            case "ancestor moved": top.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1); break;
            case "child left for elsewhere": leaf.SetParent(elsewhere); break;
            case "object under it destroyed": t.World.DestroyImmediate(leaf.Object); break;
            case "sibling branch moved": beside.LocalPosition = Vector3.One; break;
        }
        // Only a difference is checked, not its size, so one change may raise the version by more
        // than one.
        Assert.Equal(bumped, mid.TreeVersion != before);
    }
}
