using System.Numerics;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Rendering;

public class CameraTests
{
    static (TestWorld t, Camera cam) Make(Vector3 position, Vector3 euler)
    {
        var t = new TestWorld();
        t.World.Screen.Width = 540;
        t.World.Screen.Height = 960;
        var cam = new Camera { fieldOfView = 60 };
        var o = t.Spawn("Camera", cam);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return (t, cam);
    }

    /// <summary>
    /// Half the view's height at depth 10 is 10 × tan 30° = 5.774 and half its width is 5.774 × 540
    /// / 960 = 3.248. One unit to the right is therefore 270 / 3.248 = 83.14 pixels, giving 353.14,
    /// and one unit up gives 480 - 83.14 = 396.86.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 270, 480)]                 // straight ahead: the centre
    [InlineData(1, 0, 10, 353.14f, 480)]            // right of the view: right of the centre (tan 30° × 9/16 wide)
    [InlineData(0, 1, 10, 270, 396.86f)]             // above: higher on the screen (smaller y)
    public void World_points_land_where_a_left_handed_camera_sees_them(float x, float y, float z, float px, float py)
    {
        var (t, cam) = Make(Vector3.Zero, Vector3.Zero);
        using var _ = t;
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, s.X, 1f);
        Assert.Equal(py, s.Y, 1f);
        // The returned z is depth along the view direction and not the distance to the point: (1,
        // 0, 10) is a little over 10 away but still reports 10.
        Assert.Equal(z, s.Z, 4);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 850)]
    [InlineData(539, 3)]
    public void Screen_to_world_and_back_round_trips_for_a_turned_camera(float px, float py)
    {
        var (t, cam) = Make(new Vector3(3, 8, -12), new Vector3(25, -30, 0));
        using var _ = t;
        var world = cam.ScreenToWorldPoint(new Vector3(px, py, 15));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
        Assert.Equal(15, back.Z, 3);
        // the ray through the pixel passes through that world point
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        // The dot product is the distance along the ray nearest to the world point, which holds
        // for a ray direction of length one.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void The_drawing_camera_is_the_active_one_with_the_highest_depth_and_of_equal_ones_the_first_enabled()
    {
        using var t = new TestWorld();
        var low = new Camera { depth = 0 };
        var high = new Camera { depth = 5 };
        var lowObject = t.Spawn("Low", low);
        var highObject = t.Spawn("High", high);
        Assert.Same(high, Camera.Main(t.World));
        highObject.SetActive(false);
        Assert.Same(low, Camera.Main(t.World));

        // the enabled list fills a gap with its last entry; the tie still goes by when each was enabled
        var second = new Camera { depth = 0 };
        t.Spawn("Second", second);
        t.Spawn("Third", new Camera { depth = 0 });
        lowObject.SetActive(false);
        Assert.Same(second, Camera.Main(t.World));
        lowObject.SetActive(true);
        Assert.Same(second, Camera.Main(t.World));
    }

    /// <summary>
    /// The boxes reach one unit each way from the given centre. The one at x = 4 starts at x = 3,
    /// and its back face at z = 11 meets a view 3.57 wide to each side, so a corner shows although
    /// the centre is outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]       // straight ahead
    [InlineData(0, 0, -10, false)]     // behind
    [InlineData(20, 0, 10, false)]     // far right of a narrow portrait view
    [InlineData(4, 0, 10, true)]       // its corner reaches into the view
    [InlineData(0, 30, 10, false)]     // above
    [InlineData(0, 0, 600, false)]     // past the far plane
    public void A_box_is_visible_unless_wholly_outside_the_view(float x, float y, float z, bool visible)
    {
        var (t, cam) = Make(Vector3.Zero, Vector3.Zero);
        using var _ = t;
        var c = new Vector3(x, y, z);
        Assert.Equal(visible, cam.IsVisible(c - Vector3.One, c + Vector3.One));
    }

    [Fact]
    public void What_is_seen_follows_the_camera_its_lens_the_screen_and_a_moved_renderer()
    {
        var (t, cam) = Make(Vector3.Zero, Vector3.Zero);
        using var _ = t;
        var parent = t.Spawn("Chunk");
        var box = new MeshRenderer { shape = PrimitiveShape.Box };
        var boxObject = t.Spawn("Deck", box);
        boxObject.Transform.SetParent(parent.Transform);
        boxObject.Transform.LocalPosition = new Vector3(0, 0, 10);
        Assert.True(box.IsVisibleFrom(cam));

        cam.Transform.EulerAngles = new Vector3(0, 180, 0);       // turned away
        Assert.False(box.IsVisibleFrom(cam));
        cam.Transform.EulerAngles = Vector3.Zero;
        Assert.True(box.IsVisibleFrom(cam));

        parent.Transform.Position = new Vector3(8, 0, 0);          // its chunk moves it out to the right
        Assert.False(box.IsVisibleFrom(cam));
        // At depth 10 the half width grows from 3.25 to 10 × tan 60° × 9/16 = 9.74, past the box
        // at x = 8.
        cam.fieldOfView = 120;                                      // a wider lens takes it in again
        Assert.True(box.IsVisibleFrom(cam));
        cam.fieldOfView = 60;
        Assert.False(box.IsVisibleFrom(cam));
        t.World.Screen.Width = t.World.Screen.Height * 3;           // and so does a wide screen
        Assert.True(box.IsVisibleFrom(cam));
        box.shape = PrimitiveShape.Plane;                           // a 10 x 10 plane reaches in from further out
        // With the wide screen the plane's far edge at z = 15 sees 15 × tan 30° × 3 = 25.98 to the
        // side. Centred at 40 the plane begins at x = 35 and is out; centred at 29 it begins at 24
        // and is in.
        parent.Transform.Position = new Vector3(40, 0, 0);
        Assert.False(box.IsVisibleFrom(cam));
        parent.Transform.Position = new Vector3(29, 0, 0);
        Assert.True(box.IsVisibleFrom(cam));
    }
}
