/*
 * Forces an end state on level 2, waits for the matching screen and presses a key, then tells from
 * the build index or the player object whether a scene was loaded. After a loss R, Space and Enter
 * reload level 2; after a win Space and Enter go on to level 3, while R leaves the win screen up.
 */
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>The end screens' buttons from the keyboard.</summary>
public class EndScreenKeyTests
{
    [Theory]
    [InlineData(false, Key.R, 2)]
    [InlineData(false, Key.Space, 2)]
    [InlineData(false, Key.Enter, 2)]
    [InlineData(true, Key.Enter, 3)]
    [InlineData(true, Key.Space, 3)]
    public void A_key_on_an_end_screen_retries_or_goes_on(bool won, Key key, int loads)
    {
        using var run = ShippedLevel.Load(2);
        Assert.True(run.FramesUntil(() => run.Brain()!.myState == PlayerStates.WaitingAtEdge, 600));
        var ui = LevelUI.ui!;
        run.Brain()!.ChangePlayerState(won ? PlayerStates.celebrate : PlayerStates.Dead);
        // Only the win screen is asked for here; the lose screen has to follow from the Dead state
        // alone.
        if (won) ui.ShowLevelFinishedUI(true);
        var screen = won ? ui.ScreenLevelCompleted! : ui.ScreenLevelFailed!;
        Assert.True(run.FramesUntil(() => screen.ActiveInHierarchy, 300), "no end screen");

        // The build index stays 2 on a retry, so a new player object is what proves the reload.
        var before = run.Brain();
        run.Key(key, true);
        run.Frames(2);
        run.Key(key, false);
        run.Frames(2);
        Assert.Equal(loads, run.BuildIndex());
        Assert.NotSame(before, run.Brain()); // loaded anew
        Assert.False(ui.ScreenLevelFailed!.ActiveInHierarchy || ui.ScreenLevelCompleted!.ActiveInHierarchy);
    }

    [Fact]
    public void R_on_the_win_screen_does_nothing()
    {
        using var run = ShippedLevel.Load(2);
        var ui = LevelUI.ui!;
        var brain = run.Brain();
        ui.ShowLevelFinishedUI(true);
        Assert.True(run.FramesUntil(() => ui.ScreenLevelCompleted!.ActiveInHierarchy, 300));
        run.Key(Key.R, true);
        run.Frames(2);
        Assert.True(ui.ScreenLevelCompleted!.ActiveInHierarchy);
        Assert.Same(brain, run.Brain()); // no reload
    }
}
