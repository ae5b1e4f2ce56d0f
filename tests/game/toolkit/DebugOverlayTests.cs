/*
 * Exercises the on-screen debugging aids: the labels with scene index, frame rate and highest
 * level, the log console, the pointer's hand and trail, and the switch that shows the overlay.
 * Most tests spawn the component in a TestWorld, change input, settings or the log, and step
 * frames before reading the labels or objects, because the components catch up as the world steps.
 * The two theories on number formatting call static helpers and need no world.
 */
using System.Numerics;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

public class DebugOverlayTests
{
    /// <summary>
    /// 1 / 0.02 gives 50. For 1e-12 the quotient is 10^12, beyond what an int holds, so the largest
    /// int is expected.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(0.3f, 3)]        // 3.33 cut towards zero
    [InlineData(0f, 0)]          // no time passed: finite, not infinity
    [InlineData(1e-12f, int.MaxValue)]
    public void The_frame_rate_is_one_over_the_frame_time_cut_to_a_whole_number(float frameTime, int fps)
        => Assert.Equal(fps, Tov_DebugManager.FramesPerSecond(frameTime));

    [Fact]
    public void The_overlay_labels_show_index_frame_rate_and_the_stored_highest_level()
    {
        // The fixed frame time makes the frame rate label predictable: 1 / 0.02 is 50.
        using var t = new TestWorld { FrameTime = 0.02f };
        var labels = new[] { new Label(), new Label(), new Label() };
        t.Spawn("a", labels[0]); t.Spawn("b", labels[1]); t.Spawn("c", labels[2]);
        var dm = new Tov_DebugManager { SceneNum = labels[0], FPS = labels[1], PlayerPrefsIndex = labels[2] };
        t.Spawn("Overlay", dm);
        t.Frames(2);
        Assert.Equal("index: " + t.World.Scenes.ActiveScene.BuildIndex, labels[0].text);
        Assert.Equal("FPS: 50", labels[1].text);
        // The test has stored no highest level yet, and the label is expected to show 1.
        Assert.Equal("Settings - Highest Index:  <size=200%>1", labels[2].text);
        t.World.Settings.SetInt("HighestIndex", 7);
        dm.PlayerPrefsIndex = null; // may be left empty
        // With the field empty the label keeps its old text although the setting is now 7. Once it
        // is put back, the next frame shows 7, so the setting is read while running and not just
        // at the start.
        t.Frames();
        Assert.Equal("Settings - Highest Index:  <size=200%>1", labels[2].text);
        dm.PlayerPrefsIndex = labels[2];
        t.Frames();
        Assert.EndsWith(">7", labels[2].text);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The text is cut, not rounded: 7.25 gives 7.2, and 12.5 keeps its bare point. Text shorter
    /// than three characters, such as 5, stays whole.
    /// </summary>
    [Theory]
    [InlineData(7.25f, "7.2")]
    [InlineData(12.5f, "12.")]
    [InlineData(123.4f, "123")]
    [InlineData(5f, "5")]
    [InlineData(1234.5f, "123")]
    public void The_console_stamp_is_the_first_three_characters_of_the_time(float seconds, string stamp)
        => Assert.Equal(stamp, Tov_Logs.Stamp(seconds));

    [Fact]
    public void An_exception_adds_its_stack_trace_and_the_console_keeps_its_line_limit_after_ten_thousand_messages()
    {
        using var t = new TestWorld();
        var label = new Label();
        var logs = new Tov_Logs { LogText = label, MaxLines = 30 };
        t.Spawn("Console", label, logs);
        // Lets the console start up before anything is logged.
        t.Frames();
        t.World.Log.Error("boom", "at Somewhere()");
        // An error with a trace makes two entries, the stamped message and then the trace, each
        // opening with a line break. No frame runs in between, so the stamp worked out here
        // matches the logged one.
        Assert.Equal(new[] { "\n [" + Tov_Logs.Stamp(t.World.Time.Time) + "]: boom", "\nat Somewhere()" }, logs.Entries.TakeLast(2));
        t.World.Log.Error("plain error");
        Assert.EndsWith("]: plain error", logs.Entries.Last());

        for (int i = 0; i < 10_000; i++) t.World.Log.Info("message " + i);
        t.Frames();
        // The oldest entries are dropped first: of messages 0 to 9999 the last 30 remain, starting
        // at 9999 - 30 + 1 = 9970.
        Assert.Equal(30, logs.Entries.Count);
        Assert.EndsWith("]: message 9999", logs.Entries.Last());
        Assert.EndsWith("]: message 9970", logs.Entries.First());
        Assert.Equal(string.Concat(logs.Entries), label.text);
        // myLog is read through the type, not this instance, and must hold the same text as the
        // label.
        Assert.Equal(label.text, Tov_Logs.myLog);

        // a disabled console stops listening
        logs.Enabled = false;
        // No frame runs after disabling, so the console must stop listening at once.
        t.World.Log.Info("unheard");
        Assert.DoesNotContain(logs.Entries, e => e.EndsWith("unheard"));
    }

    /// <summary>
    /// A world with a camera, a hand, a trail and the display under test. The display is spawned
    /// last, when what it refers to exists, and one frame is run so tests begin after its start-up.
    /// Disposing this disposes the world.
    /// </summary>
    sealed class Pointer : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly Tov_MouseDisplayer Display;
        public readonly TrailRenderer Trail = new();
        public readonly SceneObject Hand;
        public readonly SceneObject Camera;
        public Pointer(MouseDiplayStates settings)
        {
            Camera = T.Spawn("Main Camera", new Slingline.Platform.Camera());
            Hand = T.Spawn("Hand");
            T.Spawn("Trail", Trail);
            Display = new Tov_MouseDisplayer { DisplaySettings = settings, trail = Trail, HandPointer = Hand };
            T.Spawn("Pointer", Display);
            T.Frames();
        }
        public void Dispose() => T.Dispose();
    }

    [Theory]
    // setting, trail while held, hand while held, hand after release
    [InlineData(MouseDiplayStates.HandOntouch3D_withTrail, true, true, false)]
    [InlineData(MouseDiplayStates.HandOntouch3D_withoutTrail, false, true, false)]
    [InlineData(MouseDiplayStates.trail, true, true, true)]
    [InlineData(MouseDiplayStates.Nothing, true, true, true)]
    public void The_pointer_display_shows_what_its_setting_says(MouseDiplayStates setting, bool trailHeld, bool handHeld, bool handAfter)
    {
        using var p = new Pointer(setting);
        // Only the two hand settings hide the hand before the first touch; the others leave it
        // showing.
        var hiddenAtStart = setting is MouseDiplayStates.HandOntouch3D_withTrail or MouseDiplayStates.HandOntouch3D_withoutTrail;
        Assert.Equal(!hiddenAtStart, p.Hand.ActiveSelf);
        p.T.PointerDown();
        p.T.Frames(3);
        Assert.Equal(trailHeld, p.Trail.Enabled);
        Assert.Equal(handHeld, p.Hand.ActiveSelf);
        p.T.PointerUp();
        p.T.Frames();
        Assert.Equal(handAfter, p.Hand.ActiveSelf);
        // The Nothing setting leaves the trail on even while held, so it is exempt from the check
        // that release turns it off.
        if (setting != MouseDiplayStates.Nothing) Assert.False(p.Trail.Enabled);
        Assert.Empty(p.T.Errors);
    }

    [Fact]
    public void The_hand_sits_in_front_of_a_camera_that_has_moved_along_the_level()
    {
        using var p = new Pointer(MouseDiplayStates.HandOntouch3D_withTrail);
        // Moved and tilted, so a hand placed as if the camera were at the origin or looking
        // straight ahead would miss.
        p.Camera.Transform.SetPositionAndRotation(new Vector3(0, 12, 150), Mathx.Euler(25, 0, 0));
        p.T.MovePointer(new Vector2(100, 200));
        p.T.PointerDown();
        p.T.Frames();
        var camera = p.Camera.GetComponent<Slingline.Platform.Camera>()!;
        // Projects the hand back to the screen: it must land on the pointer at (100, 200), with
        // PointerDistance as its depth.
        var screen = camera.WorldToScreenPoint(p.Hand.Transform.Position);
        Assert.Equal(100, screen.X, 2);
        Assert.Equal(200, screen.Y, 2);
        Assert.Equal(p.Display.PointerDistance, screen.Z, 3);
        Assert.Equal(p.Hand.Transform.Position, p.Trail.Transform.Position);
    }

    [Fact]
    public void F1_and_the_run_flag_show_and_hide_the_overlay()
    {
        using var t = new TestWorld();
        var panel = t.Spawn("Panel");
        var sw = new DebugOverlaySwitch { Shown = new List<SceneObject> { panel } };
        t.Spawn("Overlay", sw);
        t.Frames();
        Assert.False(panel.ActiveSelf); // hidden by default
        // One full key press, with a frame for each half, flips the overlay once; the release lets
        // the next press count as new.
        t.Key(Key.F1, true); t.Frames(); t.Key(Key.F1, false); t.Frames();
        Assert.True(panel.ActiveSelf);
        Assert.True(DebugOverlay.Of(t.World).Visible);
        t.Key(Key.F1, true); t.Frames(); t.Key(Key.F1, false); t.Frames();
        Assert.False(panel.ActiveSelf);
        // Set without a key press: the panel must follow the shared flag, whoever changes it.
        DebugOverlay.Of(t.World).Visible = true; // --debug
        t.Frames();
        Assert.True(panel.ActiveSelf);
    }
}
