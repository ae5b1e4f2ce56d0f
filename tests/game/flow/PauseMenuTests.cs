/*
 * Drives the first shipped level with simulated keys and pointer taps, and checks what the pause
 * menu does to time, input, scene loads and sound. Each test begins with AtTheEdge, which returns
 * a running level with the player waiting at an edge, and disposes that run through its own using
 * declaration. Press toggles by key, while Centre finds a button's screen point for Click to tap.
 * Results are read from the menu, the world clock, the log and the settings file.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Platform;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

public class PauseMenuTests
{
    /// <summary>
    /// Waits for a state, not a fixed number of frames: up to 600 may pass before the brain reports
    /// WaitingAtEdge, and the assert stops the test if it never does. The null-conditional lets the
    /// wait begin before there is a brain. The caller must dispose the returned run.
    /// </summary>
    static (TestWorld run, PauseMenu menu) AtTheEdge()
    {
        var run = ShippedLevel.Load(1);
        Assert.True(run.FramesUntil(() => run.Brain()?.myState == PlayerStates.WaitingAtEdge, 600));
        return (run, run.World.FindFirst<PauseMenu>()!);
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so two calls with the same key
    /// count as two presses and not one long hold.
    /// </summary>
    static void Press(TestWorld run, Key key)
    {
        run.Key(key, true);
        run.Frames();
        run.Key(key, false);
        run.Frames();
    }

    /// <summary>
    /// Fails the test when the object has no layout rectangle, so a click never goes to a
    /// meaningless point.
    /// </summary>
    static Vector2 Centre(SceneObject o)
    {
        Assert.True(UILayout.TryGetRect(o, out var rect, out _));
        return rect.Center;
    }

    static void Click(TestWorld run, Vector2 at)
    {
        run.MovePointer(at);
        run.Tap();
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_key_stops_time_and_shows_the_screen_and_again_resumes(Key key)
    {
        var (run, menu) = AtTheEdge();
        using var _ = run;
        Press(run, key);
        Assert.True(menu.IsPaused && menu.PauseScreen!.ActiveInHierarchy);
        Assert.Equal(0, run.World.Time.TimeScale);
        var time = run.World.Time.Time;
        var spinner = run.World.FindFirst<Slingline.Game.Level.Rotate>()!.Transform;
        var turn = spinner.Rotation;
        run.Frames(60);
        Assert.Equal(time, run.World.Time.Time);
        Assert.Equal(turn, spinner.Rotation);

        Press(run, key);
        Assert.False(menu.IsPaused || menu.PauseScreen.ActiveInHierarchy);
        Assert.Equal(1, run.World.Time.TimeScale);
        run.Frames(10);
        Assert.True(run.World.Time.Time > time);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_once_and_getting_it_back_does_not_resume()
    {
        var (run, menu) = AtTheEdge();
        using var _ = run;
        var app = run.World.Service<Application>();
        app.HasFocus = false;
        run.Frames();
        Assert.True(menu.IsPaused);
        Click(run, Centre(menu.PauseScreen!.Transform.Find("Panel/Button_Resume")!.Object));
        Assert.False(menu.IsPaused); // still unfocused: a resumed game is not paused again at once
        run.Frames(5);
        Assert.False(menu.IsPaused);
        app.HasFocus = true;
        run.Frames(5);
        Assert.False(menu.IsPaused);
    }

    [Fact]
    public void While_paused_a_press_anywhere_starts_no_rope_and_the_button_under_the_screen_stays_still()
    {
        var (run, menu) = AtTheEdge();
        using var _ = run;
        int loads = 0;
        run.World.Scenes.SceneLoaded += _ => loads++;
        // The button's place is taken before pausing; the later click goes to that same point with
        // the pause screen on top.
        var retryUnder = Centre(LevelUI.ui!.Button_UsualRetry!);
        Press(run, Key.Escape);
        // Drops what the level logged on its way here, so the log checks below see only lines
        // written from the pause on.
        run.ClearLog();

        run.MovePointer(new Vector2(270, 850));
        run.PointerDown();
        run.Frames(60);
        run.PointerUp();
        run.Frames(2);
        Click(run, retryUnder);
        Assert.Equal(0, loads);
        Assert.DoesNotContain("rope created", run.Lines);
        Assert.DoesNotContain("Moved Distance too short", run.Lines);
        Assert.True(menu.IsPaused);
        Press(run, Key.Escape);
        Assert.Equal(PlayerStates.WaitingAtEdge, run.Brain()!.myState);
    }

    [Fact]
    public void Retry_reloads_the_level_running_and_quit_asks_the_host_to_stop()
    {
        var (run, menu) = AtTheEdge();
        using var _ = run;
        int loads = 0;
        // Subscribed after the level has loaded, so the first load is not counted and one retry
        // gives exactly 1.
        run.World.Scenes.SceneLoaded += _ => loads++;
        Press(run, Key.P);
        Click(run, Centre(menu.PauseScreen!.Transform.Find("Panel/Button_PauseRetry")!.Object));
        run.Frames();
        Assert.Equal(1, loads);
        Assert.Equal(1, run.BuildIndex());
        Assert.False(menu.IsPaused);
        Assert.Equal(1, run.World.Time.TimeScale);

        // The menu fetched before the reload is used again here, so it must still work once the
        // scene has loaded anew.
        Press(run, Key.P);
        Click(run, Centre(menu.PauseScreen.Transform.Find("Panel/Button_Quit")!.Object));
        Assert.True(run.World.Service<Application>().QuitRequested);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void M_turns_the_sound_off_and_on_the_pause_screen_sets_the_volume_and_both_are_kept()
    {
        var (run, menu) = AtTheEdge();
        using var _ = run;
        var panel = menu.PauseScreen!.Transform.Find("Panel")!;
        Press(run, Key.M);
        Assert.True(run.World.Audio.Muted);
        Press(run, Key.Escape);
        Assert.Equal("SOUND OFF  (M: on)", menu.SoundState!.text);
        Press(run, Key.M);
        Assert.False(run.World.Audio.Muted);
        Assert.Equal("SOUND 80 %  (M: off)", menu.SoundState.text);

        for (int i = 0; i < 3; i++) Click(run, Centre(panel.Find("Button_VolumeUp")!.Object));
        Assert.Equal(100, run.World.Audio.Volume); // 80, 90, 100 and no further
        // Down from 100 in tens: 90, 80, 70, 60. Had the third click up counted as 110, this would
        // end at 70.
        for (int i = 0; i < 4; i++) Click(run, Centre(panel.Find("Button_VolumeDown")!.Object));
        Assert.Equal("SOUND 60 %  (M: off)", menu.SoundState.text);
        Press(run, Key.M);
        Click(run, Centre(panel.Find("Button_VolumeDown")!.Object)); // a volume change turns the sound back on
        Assert.False(run.World.Audio.Muted);
        Assert.Equal(50, run.World.Audio.Volume);
        Assert.True(menu.IsPaused); // none of it resumed the game
        // Mutes once more so the file has to hold both facts together: muted, with the volume
        // still at 50 and not 0.
        Press(run, Key.M);
        run.Frames();
        var stored = File.ReadAllText(run.DataFile("settings.json"));
        Assert.Contains("\"Muted\": 1", stored);
        Assert.Contains("\"Volume\": 50", stored);
    }
}
