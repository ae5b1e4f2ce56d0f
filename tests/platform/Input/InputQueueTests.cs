/*
 * Checks how pointer changes reported between frames are handed out by Input, and how buttons on a
 * canvas claim and receive presses. The first two tests feed Input directly and read one state per
 * frame through the Frame helper. The other two move and press the pointer through TestWorld over
 * canvases built in the test. Polled state moves on when t.Frames runs, so a change is reported
 * first, then a frame is run, then the result is read. Each test has a TestWorld of its own, so no
 * held button or claim leaks into the next.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Platform.Tests.InputQueue;

public class InputQueueTests
{
    /// <summary>
    /// Down and up are asked before held, so the frame in which a press lands reads "down" even if
    /// the button also counts as held in it.
    /// </summary>
    static string Frame(Input i, int b = 0) => i.GetPointerDown(b) ? "down" : i.GetPointerUp(b) ? "up" : i.GetPointer(b) ? "held" : "-";

    [Fact]
    public void Presses_and_releases_between_two_frames_reach_the_game_one_per_frame_in_order_where_they_happened()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        Vector2 a = new(10, 20), b = new(300, 400), c = new(50, 60);
        // two zero-length clicks in one frame gap, then the pointer moves on
        input.SetPointer(true, a);
        // Press and release share a position and have no frame between them; a plain "is it held
        // now" flag would lose the whole click.
        input.SetPointer(false, a);
        input.SetPointer(true, b);
        input.SetPointer(false, b);
        input.SetPointerPosition(c);
        var seen = new List<(string, Vector2)>();
        for (int f = 0; f < 6; f++)
        {
            // One frame takes one button change from those waiting, so the four changes need four
            // frames and the last two frames show "-".
            t.Frames();
            seen.Add((Frame(input), input.PointerPosition));
        }
        // The final move carries no button change and gets no frame of its own: it is already
        // visible in the frame of the last release, which therefore reads c and not b.
        Assert.Equal(new[] { ("down", a), ("up", a), ("down", b), ("up", c), ("-", c), ("-", c) }, seen);
    }

    [Fact]
    public void Polled_state_still_works_and_a_flood_keeps_presses_and_releases_alternating()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        // a host that reports the state every frame: repeats are no changes
        var states = new[] { true, true, true, false, false, true, false };
        var seen = new List<string>();
        foreach (var held in states)
        {
            input.SetPointer(held, Vector2.Zero);
            t.Frames();
            seen.Add(Frame(input));
        }
        Assert.Equal(new[] { "down", "held", "held", "up", "-", "down", "up" }, seen);

        // Even i presses and odd i releases button 1, with no frame in between, so all 100 changes
        // pile up and the last one, i = 99, is a release.
        for (int i = 0; i < 100; i++) input.SetPointer(i % 2 == 0, Vector2.Zero, 1);
        seen.Clear();
        // Twenty frames are more than the 16 changes that survive, so the queue is empty at the
        // end and the spare frames read "-".
        for (int f = 0; f < 20; f++)
        {
            t.Frames();
            seen.Add(Frame(input, 1));
        }
        var changes = seen.Where(s => s != "-").ToList();
        Assert.Equal(16, changes.Count); // the newest changes are kept, the oldest pairs dropped
        // Dropping a single change instead of a pair would make the kept run start with a release,
        // or put two equal changes side by side.
        for (int i = 0; i < changes.Count; i++) Assert.Equal(i % 2 == 0 ? "down" : "up", changes[i]);
        // The state after the flood must match the last one reported, a release; otherwise the
        // button would stay stuck down.
        Assert.False(input.GetPointer(1));
    }

    [Fact]
    public void A_press_on_a_live_button_is_claimed_by_the_interface_until_the_next_press()
    {
        using var t = new TestWorld();
        var canvas = t.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = t.World.CreateObject("Button", canvas.Transform);
        o.AddComponent<UIRect>().size = new Vector2(200, 100); // (220, 455) to (320, 505) on the 540 x 960 screen
        var button = o.AddComponent<UIButton>();
        t.Frames();
        var input = t.World.Input;

        t.MovePointer(new Vector2(270, 480));
        t.PointerDown();
        t.Frames();
        Assert.True(input.GetPointerDown(0) && input.IsPointerClaimed(0));
        t.MovePointer(new Vector2(270, 700)); // dragged off: still the interface's press
        t.Frames();
        t.PointerUp();
        t.Frames();
        Assert.True(input.GetPointerUp(0) && input.IsPointerClaimed(0));

        // The pointer is still at (270, 700), off the button, so this new press replaces the
        // earlier claim.
        t.PointerDown(); // elsewhere
        t.Frames();
        Assert.True(input.GetPointerDown(0));
        Assert.False(input.IsPointerClaimed(0));
        t.PointerUp();
        t.Frames();

        // a hidden or disabled button claims nothing
        t.MovePointer(new Vector2(270, 480));
        button.interactable = false;
        t.Tap();
        Assert.False(input.IsPointerClaimed(0));
        button.interactable = true;
        // The button is interactable again here, so being inactive is the one thing that can keep
        // the press from being claimed.
        o.SetActive(false);
        t.Frames();
        t.PointerDown();
        t.Frames();
        Assert.False(input.IsPointerClaimed(0));
    }

    [Fact]
    public void Of_two_buttons_under_the_pointer_only_the_one_drawn_on_top_is_clicked()
    {
        using var t = new TestWorld();
        UIButton Make(string name, Transform parent, Vector2 size)
        {
            var o = t.World.CreateObject(name, parent);
            o.AddComponent<UIRect>().size = size;
            return o.AddComponent<UIButton>();
        }
        var low = t.World.CreateObject("Low");
        low.AddComponent<Canvas>();
        var under = Make("Under", low.Transform, new Vector2(200, 100));
        // Canvas sizes come out halved on this screen, so 1080 x 1920 covers all of 540 x 960,
        // including the area of Under.
        var overlay = Make("Overlay", low.Transform, new Vector2(1080, 1920)); // a later sibling: drawn over it
        var high = t.World.CreateObject("High");
        high.AddComponent<Canvas>().sortingOrder = 5;
        // Covers 50 x 25 around the centre, x from 245 to 295, so (300, 500) misses it but still
        // lies on Under, whose x runs to 320.
        var popup = Make("Popup", high.Transform, new Vector2(100, 50));
        t.Frames();

        t.MovePointer(new Vector2(270, 480));
        t.Tap();
        // Counts are read in the order under, overlay, popup and add up over the test, so each
        // later line must differ by a single click.
        Assert.Equal((0, 0, 1), (under.ClickCount, overlay.ClickCount, popup.ClickCount));
        t.MovePointer(new Vector2(300, 500)); // beside the popup, still on the other two
        t.Tap();
        Assert.Equal((0, 1, 1), (under.ClickCount, overlay.ClickCount, popup.ClickCount));
        overlay.Object.SetActive(false);
        t.Frames();
        t.Tap();
        // With the overlay inactive the same point falls through to Under, and the popup's count
        // stays at 1.
        Assert.Equal((1, 1, 1), (under.ClickCount, overlay.ClickCount, popup.ClickCount));
    }
}
