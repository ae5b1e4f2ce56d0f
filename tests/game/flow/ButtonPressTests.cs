/*
 * Plays level 1 and checks which of two receivers gets a press. The first test holds the retry
 * button while the player waits at an edge, then presses beside it for contrast. The second lets
 * the autoplayer win and click through to level 2. Both read the run's log lines to see whether
 * the sling reacted.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Game.Autoplay;
using Slingline.Platform.UI;

namespace Slingline.Game.Tests.Flow;

/// <summary>A press that lands on a button belongs to the interface, not to the sling.</summary>
public class ButtonPressTests
{
    [Fact]
    public void Holding_the_retry_button_at_the_edge_starts_no_rope_and_its_release_only_retries()
    {
        using var run = ShippedLevel.Load(1);
        var world = run.World;
        // Counting starts after level 1 has loaded, so the one load expected below can only be the
        // retry.
        int loads = 0;
        world.Scenes.SceneLoaded += _ => loads++;
        Assert.True(run.FramesUntil(() => run.Brain()?.myState == PlayerStates.WaitingAtEdge, 600));
        Assert.True(UILayout.TryGetRect(LevelUI.ui!.Button_UsualRetry!, out var retry, out _));
        // Lines logged before the press are skipped later, so an earlier rope cannot fail the
        // test.
        var linesBefore = run.Lines.Count;

        world.Input.SetPointer(true, retry.Center);
        run.Frames(60);
        Assert.Equal(PlayerStates.WaitingAtEdge, run.Brain()!.myState);
        world.Input.SetPointer(false, retry.Center);
        run.Frames(2);

        var after = run.Lines.Skip(linesBefore).ToList();
        Assert.DoesNotContain("rope created", after);
        Assert.DoesNotContain("Moved Distance too short", after);
        Assert.Equal(1, loads); // the click itself still works

        // the same press beside the button is the sling's
        Assert.True(run.FramesUntil(() => run.Brain()?.myState == PlayerStates.WaitingAtEdge, 600));
        // Same edge state and same 60 frames as before; only the position differs, 300 units off
        // the button's centre.
        world.Input.SetPointer(true, retry.Center + new Vector2(0, 300));
        run.Frames(60);
        Assert.Equal(PlayerStates.PullingBack, run.Brain()!.myState);
        Assert.Contains("rope created", run.Lines);
    }

    [Fact]
    public void Clicking_next_level_is_not_taken_for_a_short_pull()
    {
        using var run = ShippedLevel.Load(1);
        run.Autoplay(new Autoplayer());
        Assert.True(run.FramesUntil(() => LevelUI.ui?.Button_NextLevel?.ActiveInHierarchy == true, 60 * 90));
        var linesBefore = run.Lines.Count;
        Assert.True(run.FramesUntil(() => run.BuildIndex() == 2, 300)); // the built-in player clicks it
        Assert.DoesNotContain("Moved Distance too short", run.Lines.Skip(linesBefore));
    }
}
