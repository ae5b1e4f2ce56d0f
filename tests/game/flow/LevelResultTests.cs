/*
 * Lets the autoplayer win level 2 to check the result text and the stored best time, then maxes
 * the fever bar to check the trail's glow.
 */
using Slingline.Game.Flow;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Game.Autoplay;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

public class LevelResultTests
{
    /// <summary>
    /// Waits up to 90 seconds of game time for the win, then returns the result label and the best
    /// stored for level 2.
    /// </summary>
    static (string Text, int Best) Win(TestWorld run)
    {
        var ui = LevelUI.ui!;
        Assert.True(run.FramesUntil(() => ui.ScreenLevelCompleted!.ActiveInHierarchy, 60 * 90), "not won");
        run.Frames(2);
        var label = ui.ScreenLevelCompleted!.Transform.Find("Result")!.Object.GetComponent<Label>()!;
        return (label.text, run.World.Settings.GetInt(LevelResult.BestKeyPrefix + "2"));
    }

    [Fact]
    public void A_won_level_shows_how_far_it_got_the_landings_the_time_and_a_new_best_kept_under_a_key_of_its_own()
    {
        using var run = ShippedLevel.Load(2);
        run.Autoplay(new Autoplayer());
        var (text, best) = Win(run);
        Assert.Contains("BLOCK ", text);             // level 2 ends in a numbered row
        Assert.Matches(@"\d+ landings  ·  \d+\.\d s", text);
        Assert.Contains("NEW BEST!", text);
        // The best is kept in milliseconds, so this means 5 to 120 seconds.
        Assert.InRange(best, 5_000, 120_000);
        // the progress keys are the game manager's alone
        Assert.All(run.World.Settings.Values.Select(kv => kv.Key), k => Assert.True(k.StartsWith(LevelResult.BestKeyPrefix) || k is "CurrentIndex" or "HighestIndex" or "GameCompleted" or "PlayerLevel" or "FirstPadUsed", k));

        // the same level again, a little slower: the best stays and is shown
        run.World.Settings.SetInt(LevelResult.BestKeyPrefix + "2", 1000);
        // The planted best of 1000 ms is under the 5 seconds the first win took at least, so this
        // run is not expected to beat it.
        run.LoadScene(2);
        var (again, kept) = Win(run);
        Assert.Equal(1000, kept);
        Assert.Contains("best 1.0 s", again);
        Assert.DoesNotContain("NEW BEST", again);
    }
}

public class FeverGlowTests
{
    [Fact]
    public void A_full_fever_bar_makes_the_trail_glow_until_it_ends()
    {
        using var run = ShippedLevel.Load(2);
        var glow = run.World.FindFirst<FeverGlow>()!;
        var trail = glow.Trail!;
        // Read before the fever starts, as the glow multiplies this width by Grow and must later
        // return to it.
        float width = trail.startWidth;
        var fever = run.World.FindFirst<FeverBar>()!;
        fever.FeverMaxed();
        Assert.True(run.FramesUntil(() => fever.reachedMax, 120));
        run.Frames();
        Assert.True(glow.Glowing);
        Assert.Equal(width * glow.Grow, trail.startWidth, 4);
        // The bar has to run out by itself, within 30 seconds of game time.
        Assert.True(run.FramesUntil(() => !fever.reachedMax, 60 * 30));
        run.Frames();
        Assert.Equal(width, trail.startWidth, 4);
    }
}
