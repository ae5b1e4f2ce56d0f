/*
 * Checks when a UIButton counts a click, which of several overlapping buttons takes a press, and
 * how a click reaches a method wired by name. Setup builds one button under a canvas for nearly
 * all the tests; they then place the pointer, press and release it, and run frames so the button
 * can react. Results are read from ClickCount, OnClick, a target's counter or the world's error
 * list. A test owns its TestWorld and disposes it on leaving.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Platform.Tests.UI;

public class UIButtonTests
{
    sealed class Restarter : Component
    {
        public int Restarts;
        /// <summary>
        /// The attribute is what lets a wired button call this; NotAnAction is equally public but
        /// lacks it, and adds 100 so that a wrong call stands out.
        /// </summary>
        [SceneCallable] public void Button_Restart() => Restarts++;
        public void NotAnAction() => Restarts += 100;
    }

    // a 200 x 100 reference-pixel button in the middle of the 540 x 960 test screen: (220, 455) to (320, 505)
    static readonly Vector2 Inside = new(270, 480), Edge = new(220, 455), Outside = new(270, 600);

    /// <summary>
    /// The canvas parent is required, since a UIRect outside a canvas has no rectangle. The screen
    /// is half the reference size, so 200 x 100 becomes 100 x 50 screen pixels.
    /// </summary>
    static (TestWorld t, UIButton button) Setup()
    {
        var t = new TestWorld();
        var canvas = t.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = t.World.CreateObject("Button", canvas.Transform);
        o.AddComponent<UIRect>().size = new Vector2(200, 100);
        var button = o.AddComponent<UIButton>();
        t.Frames(1);
        return (t, button);
    }

    /// <summary>
    /// Edge is exactly the rectangle's top-left corner, so its row pins that corner as inside.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool> Presses => new()
    {
        { Inside, Inside, true },
        { Edge, Inside, true },
        { Inside, Outside, false }, // dragged off before letting go
        { Outside, Inside, false }, // pressed elsewhere, released over it
        { Outside, Outside, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_is_a_press_and_a_release_inside(Vector2 press, Vector2 release, bool clicks)
    {
        var (t, button) = Setup();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var scope = t;
        int clicked = 0;
        button.OnClick += () => clicked++;
        t.MovePointer(press);
        t.PointerDown();
        t.Frames(3);
        // Only where the press began counts here, so the row that starts Outside expects false
        // although its release lands on the button.
        Assert.True(button.IsPressed == (press == Inside || press == Edge));
        t.MovePointer(release);
        t.PointerUp();
        t.Frames(1);
        Assert.Equal(clicks ? 1 : 0, clicked);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_tap_between_two_frames_clicks_once()
    {
        var (t, button) = Setup();
        using var scope = t;
        t.MovePointer(Inside);
        t.PointerDown();
        // Press and release both come before a frame runs, so looking only at whether the pointer
        // is held would miss the tap; three frames also show it is not counted again.
        t.PointerUp();
        t.Frames(3);
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void Of_buttons_on_separate_canvases_of_one_sorting_order_the_first_enabled_takes_the_press()
    {
        using var t = new TestWorld();
        UIButton Button(string name)
        {
            var canvas = t.World.CreateObject(name);
            canvas.AddComponent<Canvas>();
            var o = t.World.CreateObject("Button", canvas.Transform);
            o.AddComponent<UIRect>().size = new Vector2(200, 100);
            return o.AddComponent<UIButton>();
        }
        var first = Button("First");
        var second = Button("Second");
        // Third is needed as the last entry: when First is disabled it fills the gap ahead of
        // Second, so a lookup by list order would wrongly return it.
        Button("Third");
        t.Frames(1);
        var registry = t.World.Service<UIButtonRegistry>();
        Assert.Same(first, registry.TopmostAt(Inside));
        // the registry fills a gap with its last entry; the tie still goes by when each was enabled
        first.Object.Parent!.SetActive(false);
        Assert.Same(second, registry.TopmostAt(Inside));
        // Enabling First again makes it the latest enabled, so Second keeps the press.
        first.Object.Parent!.SetActive(true);
        Assert.Same(second, registry.TopmostAt(Inside));
    }

    [Fact]
    public void Hidden_or_not_interactable_buttons_do_not_click()
    {
        var (t, button) = Setup();
        using var scope = t;
        t.MovePointer(Inside);
        button.interactable = false;
        t.Tap();
        button.interactable = true;
        button.Object.SetActive(false);
        t.Tap();
        button.Object.SetActive(true);
        // This frame gives a tap wrongly kept from the hidden time the chance to show up before
        // the count is checked.
        t.Frames(1);
        Assert.Equal(0, button.ClickCount);
        t.Tap();
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void Hiding_a_pressed_button_forgets_the_press()
    {
        var (t, button) = Setup();
        using var scope = t;
        t.MovePointer(Inside);
        t.PointerDown();
        t.Frames(1);
        button.Object.SetActive(false);
        t.Frames(1);
        button.Object.SetActive(true);
        // The release is over the visible button again, so it would complete a click if the press
        // had survived hiding.
        t.PointerUp();
        t.Frames(1);
        Assert.Equal(0, button.ClickCount);
    }

    [Fact]
    public void A_scene_wired_click_calls_the_target_method()
    {
        var (t, button) = Setup();
        using var scope = t;
        var r = t.Spawn("Manager", new Restarter()).GetComponent<Restarter>()!;
        button.target = r;
        button.method = nameof(Restarter.Button_Restart);
        t.MovePointer(Inside);
        t.Tap();
        t.Tap();
        Assert.Equal(2, r.Restarts);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("NotAnAction")]   // public, but not marked as a button action
    [InlineData("Destroy")]
    public void A_wired_method_that_is_not_a_button_action_is_an_error_naming_it(string method)
    {
        var (t, button) = Setup();
        using var scope = t;
        var r = t.Spawn("Manager", new Restarter()).GetComponent<Restarter>()!;
        button.target = r;
        button.method = method;
        t.MovePointer(Inside);
        t.Tap();
        Assert.Equal(0, r.Restarts);
        // One tap must leave exactly one error, carrying the method, the component type and the
        // object's path.
        var error = Assert.Single(t.Errors);
        Assert.Contains(method, error);
        Assert.Contains("UIButton", error);
        Assert.Contains("Canvas/Button", error);
    }

    [Fact]
    public void A_punched_button_grows_its_clickable_area()
    {
        var (t, button) = Setup();
        using var scope = t;
        // The right edge is at 320, so this misses by 10. Scaled by 1.25 about its centre at 270,
        // the 100-pixel width becomes 125 and reaches 332.5, which takes in 330.
        var justOutside = new Vector2(330, 480);
        t.MovePointer(justOutside);
        t.Tap();
        Assert.Equal(0, button.ClickCount);
        button.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
        t.Tap();
        Assert.Equal(1, button.ClickCount);
    }
}
