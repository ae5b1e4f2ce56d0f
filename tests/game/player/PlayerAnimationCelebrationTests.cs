/*
 * Checks the timing of the celebration that follows the change to PlayerStates.celebrate: the
 * dance, the cleared started flag, the celebrate feedback and the win screen. The first test runs
 * against the GameManager object loaded from the repository content and notes the time at which
 * each step is first seen. The second leaves the manager out and checks how far the sequence gets.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Tests.Level;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Testing;

namespace Slingline.Game.Tests.Player;

public class PlayerAnimationCelebrationTests
{
    const float Frame = TestWorld.DefaultFrameTime;

    [Fact]
    public void The_dance_clears_the_started_flag_at_half_a_second_and_the_win_screen_follows_two_seconds_after_the_end()
    {
        var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(PlayerAnimation).Assembly);
        // The fixture takes over the world and disposes it, so t needs no using of its own.
        using var f = new PlayerAnimationFixture(t);
        var manager = t.World.Instantiate(t.World.Assets.Get<SceneObject>("GameManager"));
        var gm = manager.GetComponent<GameManager>()!;
        var ui = manager.GetComponent<LevelUI>()!;
        var winScreen = manager.Transform.Find("ScreenLevelCompleted")!.Object;
        t.Frames(1);
        ui.gameStarted = true;
        // The flag has to be up before the celebration starts; otherwise the loop would record it
        // as cleared on its first frame.
        Assert.True(gm.GameStarted);

        int raised = 0;
        GameStartedDelegate count = () => raised++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails. Keeping it in a variable makes sure the same
        // delegate is taken off.
        GameManager.onGameStartedEvent += count;
        try
        {
            f.Brain.ChangePlayerState(PlayerStates.celebrate);
            double start = t.World.Time.TimeAsDouble;
            // Each stays null until its step is first seen, and the null checks in the loop keep
            // later frames from overwriting that time.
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
                    // The player moves every frame, so this holds only if the feedback plays at
                    // the current position and not at the one where the celebration began. Single
                    // also fails if it played twice.
                    Assert.Equal(f.Position, f.Plays.Single(p => p.label == "celebrate").at);
                }
                if (shown == null && winScreen.ActiveSelf) shown = now;
                if (i == 1) Assert.Equal(CharacterStates.Dance, f.Animator.CurrentStateName);
            }

            // A time is read only after a whole frame, so a step can be seen late but not early.
            // The allowance grows from one to three frames along the sequence, and 1e-6 absorbs
            // rounding.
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
    public void Without_a_game_manager_the_celebration_stops_with_an_error_before_the_win_screen()
    {
        using var f = new PlayerAnimationFixture();
        var ui = new RecordingLevelUI();
        f.T.Spawn("UI", ui);
        f.T.Frames(1);

        f.Brain.ChangePlayerState(PlayerStates.celebrate);
        // Two seconds go past the point where the celebrate feedback would play, about one second
        // in, so its absence shows that the sequence stopped.
        f.T.Seconds(2);

        Assert.Contains(f.T.Errors, e => e.Contains("GameManager"));
        Assert.Empty(ui.Finished);
        Assert.DoesNotContain("celebrate", f.Played);
        Assert.Equal(CharacterStates.Dance, f.Animator.CurrentStateName); // the dance itself goes on
    }
}
