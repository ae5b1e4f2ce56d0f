/*
 * Checks the level UI as a player meets it: the level label, the controls display, the end
 * screens, their buttons, the analytics reports, the boot scene's hand-over and the layout. Tests
 * build a LevelUIFixture and load a level with StartAt, or load the boot scene themselves, then
 * step frames or seconds and read the result through helpers such as Shown, LevelLabel and
 * Reports. Two started flags recur, the UI's gameStarted and the game manager's GameStarted, and
 * they can differ. Timing checks rest on a one-second wait before an end screen and a 0.2 second
 * button punch after it.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Tweening;
using Slingline.Platform.UI;

namespace Slingline.Game.Tests.Flow;

public class LevelUITimelineTests
{
    [Theory]
    [InlineData(false, "ScreenLevelFailed Button_Retry", "Button_Retry")]
    [InlineData(true, "ScreenLevelCompleted Button_NextLevel", "Button_NextLevel")]
    public void A_level_end_hides_everything_then_shows_its_screen_one_second_later(bool won, string shownAfter, string punched)
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false).StartAt(3);
        // Shown gives the visible names as one string, so the comparison also fails when something
        // extra is visible.
        Assert.Equal("ControlsDisplay Button_UsualRetry", f.Shown());
        Assert.False(f.Ui.gameStarted);
        f.T.Frames();
        Assert.Equal("LEVEL 3", f.LevelLabel);

        f.T.PointerDown();
        // The press takes effect in the frame that follows it. It removes only the controls
        // display; the play-time retry button stays up until the level ends.
        f.T.Frames();
        Assert.Equal("Button_UsualRetry", f.Shown());
        Assert.True(f.Ui.gameStarted);
        Assert.True(f.Gm.GameStarted);
        f.T.PointerUp();
        f.T.Frames();

        // a loss comes from the player's death, a win from the celebration's call
        if (won) f.Ui.ShowLevelFinishedUI(true);
        else SpawnPlayer(f).ChangePlayerState(PlayerStates.Dead);
        // Nothing has been stepped since the level end, so the hiding has to happen inside the
        // call itself and not in a later frame.
        Assert.Equal("", f.Shown());

        // The two steps bracket the one-second wait: nothing at 0.9 s, the screen at 1.05 s. The
        // second point also falls inside the 0.2 s punch, which is why the button can still be
        // seen tweening.
        f.T.Seconds(0.9f);
        Assert.Equal("", f.Shown());
        f.T.Seconds(0.15f);
        Assert.Equal(shownAfter, f.Shown());
        Assert.True(f.World.Tweens().IsTweening(f.Obj(punched).Transform));
        Assert.Empty(f.T.Errors);
    }

    /// <summary>
    /// Once the game is completed the number is HighestIndex plus the build index: 5 + 2 gives 7,
    /// and 5 + 0 gives 5. Without completion it is the build index alone.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "TUTORIAL", "0")]
    [InlineData(false, 3, "LEVEL 3", "3")]
    [InlineData(true, 2, "LEVEL 7", "7")]
    [InlineData(true, 0, "TUTORIAL", "5")] // the word goes by build index, the report by the number
    public void Label_shows_the_level_number_or_the_tutorial_word(bool completed, int buildIndex, string label, string reported)
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false);
        if (completed)
        {
            // Both settings are written before StartAt, so they are already in place when the
            // level loads and its label and report are made.
            f.World.Settings.SetInt("GameCompleted", 1);
            f.World.Settings.SetInt("HighestIndex", 5);
        }
        f.StartAt(buildIndex);
        f.T.Frames();

        Assert.Equal(label, f.LevelLabel);
        Assert.Equal(reported, f.Reports()[^1].GetProperty("level").GetString());
    }

    [Fact]
    public void A_pointer_held_through_the_load_starts_the_level_but_keeps_the_controls_display()
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false);
        // The pointer goes down and a frame passes before the level loads, so the level meets a
        // pointer already held and not a new press. A held pointer is enough to set both started
        // flags, but hiding the controls display takes a fresh press.
        f.T.PointerDown();
        f.T.Frames();
        f.StartAt(2);
        f.T.Frames();

        Assert.True(f.Ui.gameStarted);
        Assert.True(f.Gm.GameStarted);
        Assert.True(f.Obj("ControlsDisplay").ActiveSelf);
    }

    [Fact]
    public void Once_started_further_presses_change_nothing_until_the_next_load()
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false).StartAt(2);
        f.T.Tap();
        // the tutorial hand may show the display again, and the celebration clears the manager's flag
        f.Obj("ControlsDisplay").SetActive(true);
        // This leaves the manager's flag false while the UI's own flag is still true. If the UI
        // did not go by its own flag, the next tap would raise the manager's flag again and hide
        // the display that was just turned back on.
        f.Gm.GameStarted = false;

        f.T.Tap();
        Assert.True(f.Obj("ControlsDisplay").ActiveSelf);
        Assert.False(f.Gm.GameStarted);

        // Loading again resets the UI's flag, so the same tap that did nothing before now starts
        // the level.
        f.Gm.RestartLevel();
        f.T.Frames();
        Assert.False(f.Ui.gameStarted);
        f.T.Tap();
        Assert.True(f.Gm.GameStarted);
        Assert.False(f.Obj("ControlsDisplay").ActiveSelf);
    }

    [Fact]
    public void A_new_level_hides_a_screen_left_from_before_and_stops_the_punch_where_it_is()
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false).StartAt(2);
        f.Ui.ShowLevelFinishedUI(true);
        // At 1.05 s the win screen has been up for about 0.05 s, so its button is caught in the
        // middle of the punch.
        f.T.Seconds(1.05f);
        var next = f.Obj("Button_NextLevel").Transform;
        Assert.True(f.World.Tweens().IsTweening(next));

        f.Gm.RestartLevel();
        f.T.Frames();
        var stoppedAt = next.LocalScale;
        // Twenty frames are more than the punch needs, so a tween that was still running would
        // have moved the button back to its normal size by now. An unchanged, uneven scale shows
        // that it was stopped part way.
        f.T.Frames(20);

        Assert.Equal("ControlsDisplay Button_UsualRetry", f.Shown());
        Assert.False(f.World.Tweens().IsTweening(next));
        Assert.Equal(stoppedAt, next.LocalScale);
        Assert.NotEqual(Vector3.One, next.LocalScale); // killed, not completed
    }

    [Fact]
    public void A_level_end_still_waiting_when_another_level_loads_shows_nothing_over_it()
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false).StartAt(2);
        f.Ui.ShowLevelFinishedUI(false);
        // The level is left halfway through the one-second wait. The 1.5 s run after the reload
        // goes well past the moment the old screen was due, so a wait that outlived its level
        // would show up.
        f.T.Seconds(0.5f);

        f.Gm.RestartLevel();
        f.T.Frames();
        f.T.Seconds(1.5f);

        Assert.Equal("ControlsDisplay Button_UsualRetry", f.Shown());
    }

    [Fact]
    public void Buttons_are_punched_with_the_screens_numbers_and_come_back_to_their_size()
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false).StartAt(2);
        var retry = f.Obj("Button_UsualRetry").Transform;
        var reference = f.T.Spawn("Reference").Transform;
        // A plain object gets a punch with the expected strength, duration, vibration and
        // elasticity. It is started before any frame is run, so both tweens advance in step and
        // can be compared frame by frame.
        reference.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 10, 0.6f);

        float widest = 0;
        for (int i = 0; i < 15; i++)
        {
            f.T.Frames();
            Assert.Equal(reference.LocalScale, retry.LocalScale);
            // Two scales that never moved would also be equal, so the largest swing is kept to
            // prove that the punch really happened.
            widest = MathF.Max(widest, MathF.Abs(retry.LocalScale.X - 1));
        }
        Assert.True(widest > 0.02f, $"the punch barely moved ({widest})");
        Assert.Equal(Vector3.One, retry.LocalScale);
        Assert.False(f.World.Tweens().IsTweening(retry));
    }

    static PlayerBrain SpawnPlayer(LevelUIFixture f)
    {
        var rope = new RecordingRopeBrain();
        f.T.Spawn("Rope", rope);
        var player = f.World.CreateDetached("Player");
        player.AddComponent(new Rigidbody { useGravity = false });
        player.AddComponent(new RecordingMovement());
        var model = f.World.CreateDetached("Model");
        model.Transform.SetParent(player.Transform, false);
        model.AddComponent(new RecordingAnimation());
        var brain = new PlayerBrain { ropeBrain = rope };
        player.AddComponent(brain);
        f.World.AddToScene(player);
        f.Gm.Follow(brain); // as the load of a level does
        return brain;
    }
}

public class LevelUIButtonTests
{
    /// <summary>
    /// A null result means the level is still being played, so the play-time retry is clicked. Both
    /// retries load level 3 again, while the next-level button goes from 3 to 4.
    /// </summary>
    [Theory]
    [InlineData(null, "Button_UsualRetry", 3, true)]
    [InlineData(false, "Button_Retry", 3, true)]
    [InlineData(true, "Button_NextLevel", 4, false)]
    public void Buttons_load_their_level_and_only_next_level_stops_the_tweens(bool? won, string button, int loaded, bool tweenSurvives)
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false).StartAt(3);
        f.T.Frames();
        if (won.HasValue)
        {
            f.Ui.ShowLevelFinishedUI(won.Value);
            f.T.Seconds(1.25f); // past the punch too
        }
        float v = 0;
        // Ten seconds is far longer than the rest of the test, so this unrelated tween cannot end
        // by itself. Whether it is still active afterwards depends on the button alone.
        var other = f.World.Tweens().To(() => v, x => v = x, 1, 10);
        f.T.Frames();
        var levelBefore = f.World.Scenes.ActiveScene;
        // Counted before the click because loading the level has already sent a start report; only
        // the increase of one belongs to the button.
        var startsBefore = f.Reports().Count(r => r.GetProperty("event").GetString() == "game_started");

        f.Click(button);

        // A retry ends on the same build index, so the index alone could not show that anything
        // was loaded. A different scene object does.
        Assert.NotSame(levelBefore, f.World.Scenes.ActiveScene);
        Assert.Equal(loaded, f.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(loaded, f.World.Settings.GetInt("CurrentIndex"));
        Assert.Equal(startsBefore + 1, f.Reports().Count(r => r.GetProperty("event").GetString() == "game_started"));
        Assert.Equal(tweenSurvives, other.IsActive);
        Assert.True(v < 1, "a stopped tween is not completed");
        Assert.Equal("ControlsDisplay Button_UsualRetry", f.Shown());
        Assert.Empty(f.T.Errors);
    }

    /// <summary>
    /// An operation outside the accepted names fails while the scene text is being read, not at the
    /// first click. The message has to lead an editor to the mistake: the file, the field and a
    /// name that would be accepted.
    /// </summary>
    [Fact]
    public void A_button_reaches_only_the_listed_operations()
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false);
        var e = Assert.Throws<SceneFormatException>(() => SceneFile.ReadText(f.World,
            """{"objects": [{"name": "B", "components": [{"type": "UIButton"}, {"type": "LevelUIButton", "operation": "Destroy"}]}]}""", "b.json"));
        Assert.Contains("b.json", e.Message);
        Assert.Contains("operation", e.Message);
        Assert.Contains("Button_Restart", e.Message);
    }
}

public class LevelUIReportTests
{
    [Fact]
    public void Analytics_get_a_start_per_scene_load_and_a_finish_per_level_end()
    {
        using var f = new LevelUIFixture();
        f.World.Scenes.LoadSceneNow(0);
        f.Adopt();
        // The boot scene moves on to build index 1 during the first frame, which accounts for the
        // first two start reports, 0 and then 1.
        f.T.Frames(2);
        f.Ui.ShowLevelFinishedUI(false);
        f.T.Seconds(1.25f);
        f.Click("Button_Retry");
        f.T.Frames();
        // a death followed by the developer key: two routines, two reports
        f.Ui.ShowLevelFinishedUI(true);
        // No time is run after these calls, so a finish report must go out at the call itself and
        // not after the wait for the screen.
        f.Ui.ShowLevelFinishedUI(true);

        // Start reports are reduced to their level. Any other event must carry won and score,
        // since GetProperty throws when a field is missing.
        var seen = f.Reports().Select(r => r.GetProperty("event").GetString() switch
        {
            "game_started" => $"started {r.GetProperty("level").GetString()}",
            var other => $"{other} {r.GetProperty("level").GetString()} won={r.GetProperty("won").GetBoolean()} score={r.GetProperty("score").GetInt64()}",
        });
        Assert.Equal(new[]
        {
            "started 0",
            "started 1",
            "game_finished 1 won=False score=1",
            "started 1",
            "game_finished 1 won=True score=1",
            "game_finished 1 won=True score=1",
        }, seen);
    }
}

public class LoadingSceneTransitionTests
{
    [Fact]
    public void The_boot_scene_goes_on_to_build_index_1()
    {
        using var f = new LevelUIFixture();
        f.World.Scenes.LoadSceneNow(0);
        f.Adopt();
        Assert.Equal(0, f.World.Scenes.ActiveScene.BuildIndex);

        f.T.Frames();
        // The label still belongs to build index 0 although the active scene is already 1: both
        // the boot scene's label and the load fall within this one frame. The label catches up in
        // the frames below.
        Assert.Equal("TUTORIAL", f.LevelLabel); // the boot scene's own frame
        Assert.Equal(1, f.World.Scenes.ActiveScene.BuildIndex);
        // Extra frames show that the transition happens once and does not go on to build index 2.
        f.T.Frames(3);
        Assert.Equal(1, f.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("LEVEL 1", f.LevelLabel);
    }

    [Fact]
    public void An_inactive_transition_waits_until_it_is_first_active()
    {
        using var f = new LevelUIFixture(bootTransitionActive: false);
        f.World.Scenes.LoadSceneNow(0);
        f.T.Frames(5);
        Assert.Equal(0, f.World.Scenes.ActiveScene.BuildIndex);

        // The five frames before this prove that the inactive object does not load anything; once
        // activated it needs a single frame.
        f.World.Scenes.ActiveScene.Find("Loading")!.SetActive(true);
        f.T.Frames();
        Assert.Equal(1, f.World.Scenes.ActiveScene.BuildIndex);
    }
}

public class GameManagerTemplateTests
{
    [Theory]
    [InlineData(540, 960)]  // phone, portrait
    [InlineData(1280, 720)] // desktop window
    public void The_screens_fit_and_sit_where_players_look_for_them(int width, int height)
    {
        using var f = new LevelUIFixture(bootSceneLoadsFirstLevel: false).StartAt(1);
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        // Fails at once if no rectangle can be worked out, so the checks below never run on an
        // empty one.
        ScreenRect Rect(string name)
        {
            Assert.True(UILayout.TryGetRect(f.Obj(name), out var r, out _));
            return r;
        }
        foreach (var name in new[] { "LevelDisplay", "ControlsDisplay", "Button_UsualRetry", "Button_NextLevel", "Button_Retry" })
        {
            var r = Rect(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} {r} leaves the {width}x{height} screen");
        }
        foreach (var name in new[] { "ScreenLevelCompleted", "ScreenLevelFailed" })
            Assert.Equal(new ScreenRect(0, 0, width, height), Rect(name));

        var label = Rect("LevelDisplay");
        // Y grows downwards, so a small Bottom means near the top: below 192 on the 960 high phone
        // and below 144 on the 720 high window. The centre may be off by less than one pixel.
        Assert.True(label.Bottom < height * 0.2f && MathF.Abs(label.Center.X - width / 2f) < 1, $"level label {label} is not at the top centre");
        var retry = Rect("Button_UsualRetry");
        Assert.True(retry.X > width / 2f && retry.Bottom < height * 0.2f, $"play-time retry {retry} is not at the top right");
        Assert.True(retry.X >= label.Right, $"play-time retry {retry} overlaps the level label {label}");
        Assert.True(Rect("ControlsDisplay").Center.Y > height / 2f, "the controls display belongs in the lower half");
        foreach (var name in new[] { "Button_NextLevel", "Button_Retry" })
        {
            var r = Rect(name);
            Assert.True(MathF.Abs(r.Center.X - width / 2f) < 1);
            Assert.True(r.Y > height / 2f, $"{name} should sit below the screen's title");
            // a player who never pressed still has the controls display up when the level ends
            var c = Rect("ControlsDisplay");
            // Either order passes, button above display or below it, as long as their vertical
            // spans do not cross.
            Assert.True(c.Y >= r.Bottom || c.Bottom <= r.Y, $"{name} {r} overlaps the controls display {c}");
        }
    }
}
