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
}
