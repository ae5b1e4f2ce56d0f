/*
 * Follows a win from the player's celebrate state to the win screen, through the player's
 * animation, the game manager and the level UI. The manager has to follow the player's brain for
 * the level to end. After the state change the started flag is cleared at 0.5 s, the celebration
 * plays at 1 s and the screen appears at 2 s. The other tests break that chain, once by having no
 * manager and once by loading another level in the middle.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Game.Tests.Level;
using Slingline.Game.Tests.Player;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

/// <summary>The player celebrates or dies; the game manager it is followed by ends the level.</summary>
public class WinSequenceTests
{
    /// <summary>
    /// One frame of test time, used as the tolerance for events that can only be noticed when a
    /// frame has run.
    /// </summary>
    const float Frame = TestWorld.DefaultFrameTime;

    [Fact]
    public void The_celebration_clears_the_started_flag_at_half_a_second_and_the_win_screen_follows_two_seconds_after_the_end()
    {
        var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(PlayerAnimation).Assembly);
        using var f = new PlayerAnimationFixture(t);
        var manager = t.World.Instantiate(t.World.Assets.Get<SceneObject>("GameManager"));
        var gm = manager.GetComponent<GameManager>()!;
        var ui = manager.GetComponent<LevelUI>()!;
        var winScreen = manager.Transform.Find("ScreenLevelCompleted")!.Object;
        t.Frames(1);
        gm.Follow(f.Brain);
        ui.gameStarted = true;
        Assert.True(gm.GameStarted);

        int raised = 0;
        GameStartedDelegate count = () => raised++;
        // The event is static and outlives this test's world, so the handler is removed in the
        // finally block even when an assertion fails. Otherwise it would go on counting during
        // other tests.
        GameManager.onGameStartedEvent += count;
        try
        {
            f.Brain.ChangePlayerState(PlayerStates.celebrate);
            double start = t.World.Time.TimeAsDouble;
            // Each moment is stored only the first time it is seen. One that never comes stays
            // null, and reading its Value below then fails the test.
            double? cleared = null, celebrated = null, shown = null;
            for (int i = 0; i < 150; i++)
            {
                f.Player.Transform.Position += new Vector3(0, 0, 0.1f); // still moving on the end platform
                t.Frames(1);
                double now = t.World.Time.TimeAsDouble - start;
                if (cleared == null && !gm.GameStarted) cleared = now;
                if (celebrated == null && f.Played.Contains("celebrate"))
                {
                    celebrated = now;
                    // The player is moved every frame, so this match shows that the celebration
                    // plays where the player is at that moment and not where the celebrating
                    // began.
                    Assert.Equal(f.Position, f.Plays.Single(p => p.label == "celebrate").at);
                }
                if (shown == null && winScreen.ActiveSelf) shown = now;
                if (i == 1) Assert.Equal(CharacterStates.Dance, f.Animator.CurrentStateName);
            }

            // Waits end on frame boundaries and each one started after another can add a frame,
            // hence the allowance of one, two and then three frames.
            Assert.InRange(cleared!.Value, 0.5, 0.5 + Frame + 1e-6);
            Assert.InRange(celebrated!.Value, 1.0, 1.0 + 2 * Frame + 1e-6);
            Assert.InRange(shown!.Value, 2.0, 2.0 + 3 * Frame + 1e-6);
            Assert.True(manager.Transform.Find("Button_NextLevel")!.Object.ActiveSelf);
            Assert.Equal(0, raised); // cleared directly, nothing raised
            Assert.True(ui.gameStarted); // only the game manager's flag is cleared
            Assert.Empty(t.Errors);
        }
        finally { GameManager.onGameStartedEvent -= count; }
    }

    [Fact]
    public void Without_a_game_manager_the_dance_goes_on_and_an_error_says_nothing_ends_the_level()
    {
        using var f = new PlayerAnimationFixture();
        f.T.Frames(1);

        f.Brain.ChangePlayerState(PlayerStates.celebrate);
        // Two seconds go well past the one-second mark at which the celebration would have played
        // with a manager.
        f.T.Seconds(2);

        Assert.Contains(f.T.Errors, e => e.Contains("celebrates, but no game manager follows it"));
        Assert.DoesNotContain("celebrate", f.Played);
        Assert.Equal(CharacterStates.Dance, f.Animator.CurrentStateName);
    }

    [Fact]
    public void A_level_left_during_its_win_shows_no_win_screen_over_the_next()
    {
        using var t = ShippedLevel.Load(1);
        t.Frames(5);
        var gm = GameManager.GameManagerInstance!;
        gm.SetStartGame(true);
        t.Brain()!.ChangePlayerState(PlayerStates.celebrate);
        // Leaves at 0.2 s, before even the flag is cleared, so all the later steps of the win are
        // still pending when the next level loads.
        t.Seconds(0.2f);

        t.LoadScene(2);
        // Raised again so that a late clear from the old celebration would be noticed; the three
        // seconds below outlast its whole two-second course.
        gm.SetStartGame(true);
        t.Seconds(3);

        Assert.False(gm.Transform.Find("ScreenLevelCompleted")!.Object.ActiveSelf);
        Assert.True(gm.GameStarted);
        Assert.Empty(t.Errors);
    }
}
