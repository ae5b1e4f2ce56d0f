using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.CameraRig;
using Slingline.Testing;

namespace Slingline.Platform.Tests.CameraRig;

public class CameraDeoccluderTests
{
    /// <summary>A target with its own collider, followed from 5 behind and 2 above; optionally a wall between.</summary>
    static (TestWorld t, VirtualCamera vcam, SceneObject target) Make(float? wallZ, bool trigger = false, bool body = false)
    {
        var t = new TestWorld { FrameTime = 0.1f };
        t.Spawn("Main Camera", new Camera(), new CameraBrain());
        var target = t.Spawn("Target");
        target.AddComponent<SphereCollider>();
        if (wallZ is float z)
        {
            var wall = t.Spawn("Wall");
            var box = wall.AddComponent<BoxCollider>();
            box.size = new Vector3(10, 10, 0.5f);
            box.isTrigger = trigger;
            if (body) wall.AddComponent<Rigidbody>().isKinematic = true;
            wall.Transform.Position = new Vector3(0, 0, z);
        }
        var vcam = new VirtualCamera { Follow = target.Transform };
        var o = t.Spawn("Vcam", vcam);
        o.AddComponent(new FollowBody { followOffset = new Vector3(0, 2, -5), damping = Vector3.Zero });
        o.AddComponent(new CameraDeoccluder { margin = 0.5f, minimumDistance = 1f });
        return (t, vcam, target);
    }

    [Fact]
    public void A_wall_between_the_target_and_the_camera_brings_the_camera_in_front_of_it()
    {
        var (t, vcam, _) = Make(wallZ: -3);
        using var _t = t;
        t.Frames(2);
        var p = vcam.State.RawPosition;
        Assert.True(p.Z > -3 + 0.25f, $"the camera is behind the wall at {p}");
        Assert.True(p.Z < -1, $"the camera came in too far: {p}");
        // still on the line from the target to where it wanted to be
        Assert.Equal(2f / 5f, p.Y / -p.Z, 2);
    }

    [Theory]
    [InlineData(false, null)]  // nothing in the way
    [InlineData(true, -3f)]    // a trigger volume does not block the view
    [InlineData(false, -3f, true)] // nor a body: the character's own limbs, debris, crates
    public void Nothing_solid_in_the_way_leaves_the_camera_where_its_body_put_it(bool trigger, float? wallZ, bool body = false)
    {
        var (t, vcam, _) = Make(wallZ, trigger, body);
        using var _t = t;
        t.Frames(2);
        var p = vcam.State.RawPosition;
        Assert.Equal(-5, p.Z, 3);
        Assert.Equal(2, p.Y, 3);
    }
}
