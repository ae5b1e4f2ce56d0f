using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Platform.Tests.UI;

public class UILayoutTests
{
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 1920, 0f, 2f)]    // follows the width
    [InlineData(2160, 1920, 1f, 1f)]    // follows the height
    [InlineData(2160, 1920, 0.5f, 1.41421f)] // geometric blend
    [InlineData(0, 960, 0.5f, 1f)]      // a minimised window does not collapse the layout
    public void Canvas_scale(int w, int h, float match, float expected)
    {
        var c = new Canvas { matchWidthOrHeight = match };
        Assert.Equal(expected, c.ScaleFor(w, h), 4);
    }

    static (TestWorld t, SceneObject canvas) Screen(int w, int h)
    {
        var t = new TestWorld();
        t.World.Screen.Width = w;
        t.World.Screen.Height = h;
        var canvas = t.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (t, canvas);
    }

    static SceneObject Element(World world, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 offset = default)
    {
        var o = world.CreateObject("E", parent);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.size = size;
        o.Transform.LocalPosition = new Vector3(offset, 0);
        return o;
    }

    static ScreenRect RectOf(SceneObject o)
    {
        Assert.True(UILayout.TryGetRect(o, out var r, out _));
        return r;
    }

    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Cases => new()
    {
        // centred 200 x 100 on a half-size phone screen
        { 540, 960, new(0.5f), new(0.5f), new(0.5f), new(200, 100), default, new(220, 455, 100, 50) },
        // the same on the reference screen
        { 1080, 1920, new(0.5f), new(0.5f), new(0.5f), new(200, 100), default, new(440, 910, 200, 100) },
        // top-left corner, pivot top-left, 20 right and 30 down (y is up in offsets)
        { 540, 960, new(0, 1), new(0, 1), new(0, 1), new(200, 100), new(20, -30), new(10, 15, 100, 50) },
        // bottom-right corner, pivot bottom-right
        { 540, 960, new(1, 0), new(1, 0), new(1, 0), new(200, 100), default, new(440, 910, 100, 50) },
        // stretched over the whole screen
        { 540, 960, new(0, 0), new(1, 1), new(0.5f), new(0, 0), default, new(0, 0, 540, 960) },
        // stretched with a 50-pixel margin on each side (100 reference pixels less on each axis)
        { 540, 960, new(0, 0), new(1, 1), new(0.5f), new(-100, -100), default, new(25, 25, 490, 910) },
        // a bar along the top: stretched in x, 120 high
        { 540, 960, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 120), default, new(0, 0, 540, 60) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Element_rectangles(int w, int h, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 offset, ScreenRect expected)
    {
        var (t, canvas) = Screen(w, h);
        using var scope = t;
        var e = Element(t.World, canvas.Transform, aMin, aMax, pivot, size, offset);
        AssertRect(expected, RectOf(e));
    }

    [Fact]
    public void Children_sit_in_their_parent_and_scale_with_it()
    {
        var (t, canvas) = Screen(540, 960);
        using var scope = t;
        // a 400 x 200 panel in the bottom-left corner, punched to twice its size about its pivot
        var panel = Element(t.World, canvas.Transform, new(0, 0), new(0, 0), new(0, 0), new(400, 200));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new(0, 760, 400, 200), RectOf(panel));
        // a child 20 reference pixels in from the panel's top-right corner
        var child = Element(t.World, panel.Transform, new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-20, -20));
        AssertRect(new(280, 780, 100, 50), RectOf(child));
        Assert.True(UILayout.TryGetRect(child, out _, out var scale));
        Assert.Equal(new Vector2(1, 1), scale);
        // an object without a rect fills its parent
        var fill = t.World.CreateObject("Fill", panel.Transform);
        AssertRect(RectOf(panel), RectOf(fill));
    }

    [Fact]
    public void The_layout_follows_the_screen_size()
    {
        var (t, canvas) = Screen(540, 960);
        using var scope = t;
        var e = Element(t.World, canvas.Transform, new(0.5f), new(0.5f), new(0.5f), new(200, 100));
        t.World.Screen.Width = 1080;
        t.World.Screen.Height = 1920;
        AssertRect(new(440, 910, 200, 100), RectOf(e));
    }

    [Fact]
    public void Objects_outside_a_canvas_have_no_rectangle()
    {
        using var t = new TestWorld();
        var o = t.World.CreateObject("Loose");
        o.AddComponent<UIRect>();
        Assert.False(UILayout.TryGetRect(o, out _, out _));
    }

    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f &&
            MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
