using System.Numerics;
using Slingline.Platform;
using static Slingline.Platform.Tests.Physics.PhysicsScene;

namespace Slingline.Platform.Tests.Physics;

// Colliders without a body rest in the broad phase's still list after a while; whatever happens to
// them afterwards must still be seen.
public class StillCollidersTests
{
    [Fact]
    public void A_long_still_floor_that_is_lifted_still_carries_the_body_on_it()
    {
        using var t = NewWorld();
        var floor = t.Floor();
        var rb = t.Body("Box", new Vector3(0, 0.5f, 0));
        t.Seconds(2f);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);

        floor.Transform.Position += new Vector3(0, 0.3f, 0);
        t.Seconds(1f);
        Assert.InRange(rb.Position.Y, 0.75f, 0.85f);
    }

    [Theory]
    [InlineData("moved onto it")]
    [InlineData("enabled late")]
    [InlineData("moved to a layer it meets")]
    public void A_still_trigger_or_wall_changed_after_resting_meets_a_waiting_body(string change)
    {
        using var t = NewWorld();
        var rb = t.Body("Hover", new Vector3(0, 5, 0), Shape.Sphere);
        rb.useGravity = false;
        var onBody = rb.Object.AddComponent<PhysicsRecorder>();
        var volume = t.Trigger("Volume", change == "moved onto it" ? new Vector3(10, 5, 0) : new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        var box = volume.GetComponent<BoxCollider>()!;
        if (change == "enabled late") box.Enabled = false;
        if (change == "moved to a layer it meets")
        {
            t.World.Physics.IgnoreLayerCollision(0, 3);
            volume.Layer = 3;
        }
        t.Seconds(1.5f); // long enough for the still list
        Assert.Empty(onBody.Calls);

        switch (change)
        {
            case "moved onto it": volume.Transform.Position = new Vector3(0, 5, 0); break;
            case "enabled late": box.Enabled = true; break;
            case "moved to a layer it meets": volume.Layer = 0; break;
        }
        t.Frames(3);
        Assert.Equal(new[] { "TriggerEnter Volume" }, onBody.Calls);
    }

    // Queries take their candidates from the broad phase: still colliders from its sorted list,
    // everything else as it is now. Each case must answer like a scan of every collider.
    [Fact]
    public void Rays_and_overlaps_find_still_colliders_along_a_long_row_and_follow_one_that_moved()
    {
        using var t = NewWorld();
        var row = new List<SceneObject>();
        for (int i = 0; i < 40; i++) row.Add(t.StaticBox("Deck " + i, new Vector3(0, 0, i * 5), new Vector3(4, 1, 2)));
        t.Seconds(1.5f); // the row rests in the still list
        var physics = t.World.Physics;
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();

        Assert.True(physics.Raycast(new Vector3(0, 5, 100), -Vector3.UnitY, out var hit, 10));
        Assert.Equal("Deck 20", hit.Collider.Object.Name);
        // along the row: every deck the ray passes, nearest first
        Assert.Equal(40, physics.RaycastAll(new Vector3(0, 0, -10), Vector3.UnitZ, hits, 300));
        Assert.Equal("Deck 0", hits[0].Collider.Object.Name);
        Assert.Equal("Deck 39", hits[^1].Collider.Object.Name);
        // no length: the whole world
        Assert.Equal(40, physics.RaycastAll(new Vector3(0, 0, -10), Vector3.UnitZ, hits));
        Assert.Equal(2, physics.OverlapBox(new Vector3(0, 0, 52.5f), new Vector3(1, 1, 2), Quaternion.Identity, found));
        Assert.False(physics.CheckSphere(new Vector3(0, 0, 52.5f), 0.4f));

        // a still deck moved away is gone from its old place at once and found at its new one after a step
        row[20].Transform.Position = new Vector3(30, 0, 100);
        Assert.False(physics.Raycast(new Vector3(0, 5, 100), -Vector3.UnitY, out _, 10));
        t.Frames(2);
        Assert.True(physics.Raycast(new Vector3(30, 5, 100), -Vector3.UnitY, out hit, 10));
        Assert.Equal("Deck 20", hit.Collider.Object.Name);
    }

    // A still collider is only looked at in full when something tells the broad phase it changed,
    // or when its own shape fields differ: each way it can change must count at the very next step.
    [Theory]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("layer")]
    [InlineData("center")]
    [InlineData("size")]
    [InlineData("trigger flag")]
    [InlineData("body on its parent")]
    public void A_still_collider_changed_in_any_way_is_seen_at_the_next_step(string change)
    {
        using var t = NewWorld();
        // a kinematic mover meets triggers only, and a solid box once that has a dynamic body
        var mover = t.Body("Mover", new Vector3(0, 5, 0), Shape.Sphere);
        mover.isKinematic = true;
        var onMover = mover.Object.AddComponent<PhysicsRecorder>();
        var holder = t.World.CreateObject("Holder");
        bool far = change is "parent moved" or "parent turned" or "center" or "size";
        holder.Transform.Position = far ? new Vector3(10, 5, 0) : new Vector3(0, 5, 0);
        var volume = t.World.CreateObject("Volume");
        volume.Transform.SetParent(holder.Transform, false);
        if (change == "parent turned") volume.Transform.LocalPosition = new Vector3(0, 0, 10);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = change is not ("trigger flag" or "body on its parent");
        if (change == "layer")
        {
            t.World.Physics.IgnoreLayerCollision(0, 3);
            volume.Layer = 3;
        }
        t.Seconds(1.5f);
        Assert.True(box.Still);
        Assert.Empty(onMover.Calls);

        switch (change)
        {
            case "parent moved": holder.Transform.Position = new Vector3(0, 5, 0); break;
            // the volume sits 10 along the holder's z: a quarter turn about y brings it over the mover
            case "parent turned":
                holder.Transform.Position = new Vector3(-10, 5, 0);
                t.Seconds(1.5f);
                Assert.True(box.Still);
                holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                break;
            case "layer": volume.Layer = 0; break;
            case "center": box.center = new Vector3(-10, 0, 0); break;
            case "size": box.size = new Vector3(22, 2, 2); break;
            case "trigger flag": box.isTrigger = true; break;
            case "body on its parent": holder.AddComponent<Rigidbody>().useGravity = false; break;
        }
        t.Frames(1);
        var expected = change == "body on its parent" ? "ContactEnter Volume" : "TriggerEnter Volume";
        Assert.Equal(new[] { expected }, onMover.Calls);
    }
}
