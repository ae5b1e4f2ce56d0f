using Slingline.Game.Player;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Game.Autoplay;
using Slingline.Testing;

namespace Slingline.Game.Tests.Autoplay;

/// <summary>The built-in player with a person's hands: its holds spread, and the run's seed decides how.</summary>
public class AutoplaySkillTests
{
    /// <summary>The pull-back fraction each swing of a level's first seconds starts from.</summary>
    static List<float> Swings(HumanTiming.Skill? skill)
    {
        // level 1, which a person of average skill wins at the first try: the swings pair up
        using var run = ShippedLevel.Load(1);
        run.Autoplay(new Autoplayer { skill = skill });
        var movement = run.Brain()!.GetComponent<PlayerMovement>()!;
        var fractions = new List<float>();
        bool was = false;
        for (int f = 0; f < 60 * 25; f++)
        {
            run.Frames();
            if (movement.isSwinging && !was) fractions.Add(movement.rpc!.Percentage);
            was = movement.isSwinging;
        }
        return fractions;
    }

    [Fact]
    public void Holds_with_a_skill_spread_around_the_exact_ones_and_repeat_with_the_seed()
    {
        var exact = Swings(null);
        var first = Swings(HumanTiming.Average);
        var again = Swings(HumanTiming.Average);
        Assert.True(exact.Count >= 3 && first.Count >= 3, $"{exact.Count} and {first.Count} swings");
        Assert.Equal(first, again); // the same seed, the same hands
        int n = Math.Min(exact.Count, first.Count);
        var apart = Enumerable.Range(0, n).Select(i => MathF.Abs(exact[i] - first[i])).ToList();
        // a person's hold is off by tens of milliseconds: a few hundredths of the pull-back, not none, not all of it
        Assert.Contains(apart, d => d > 0.005f);
        Assert.All(apart, d => Assert.InRange(d, 0, 0.25f));
    }
}

/// <summary>The timing model against the built-in player with its hands: first tries won agree with the prediction.</summary>
[RunsLong]
public class AutoplaySkillAgreementTests
{
    [Fact]
    public void First_tries_of_a_level_are_won_about_as_often_as_the_model_says()
    {
        const int level = 7, tries = 40;
        var windows = DifficultyRun.Measure(ShippedLevel.Options, new[] { level });
        double predicted = HumanTiming.FirstTryWin(windows, HumanTiming.Average);
        var aims = MeasuredAims.Of(windows);
        int won = Enumerable.Range(1, tries).AsParallel().Count(seed =>
        {
            using var data = new TempDir();
            using var run = new TestWorld(TestWorld.RepoContent, data.Path, seed, typeof(Slingline.Game.Flow.GameManager).Assembly);
            run.LoadScene(level);
            // aiming where the model aims: the middle of each jump's widest window
            run.Autoplay(new Autoplayer { skill = HumanTiming.Average, aimMs = aims });
            var ui = Slingline.Game.Flow.LevelUI.ui!;
            Assert.True(run.FramesUntil(() => ui.ScreenLevelCompleted!.ActiveInHierarchy || ui.ScreenLevelFailed!.ActiveInHierarchy, 60 * 90), $"seed {seed}: no end");
            return ui.ScreenLevelCompleted!.ActiveInHierarchy;
        });
        // 200 tries agree within a point or two (the note); 40 are allowed three standard errors
        double rate = (double)won / tries, error = Math.Sqrt(predicted * (1 - predicted) / tries);
        Assert.InRange(rate, predicted - 3 * error, predicted + 3 * error);
    }
}

/// <summary>`--autoplay` holds for the middle of each jump's widest window, as `difficulty` measures the level.</summary>
[RunsLong]
public class MeasuredAimTests
{
    [Fact]
    public void Under_autoplay_each_hold_is_the_middle_of_the_measured_window_pads_included()
    {
        const int level = 2; // its third jump is the first pad, which a hold for the next deck would fly over
        var aims = MeasuredAims.Of(DifficultyRun.Measure(ShippedLevel.Options, new[] { level }));
        using var run = ShippedLevel.Load(level);
        run.World.Service<Slingline.Platform.Application>().Autoplay = true;
        run.Autoplay(new Autoplayer());
        var holds = new List<(int From, float Seconds)>();
        float? pressed = null;
        var input = run.World.Input;
        while (holds.Count < 4 && run.FramesUntil(() => input.GetPointerDown(0) || input.GetPointerUp(0), 60 * 20))
        {
            var brain = run.Brain()!;
            // a hold's length as the probe counts it: frames from the press to the release
            if (input.GetPointerDown(0)) pressed = run.World.Time.Time;
            else if (pressed is float at) { holds.Add((brain.Landed_Platform!.ChunkNumberID, run.World.Time.Time - at)); pressed = null; }
            run.Frames();
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, holds.Select(h => h.From));
        foreach (var (from, seconds) in holds)
            Assert.InRange(seconds * 1000, aims(level, from)!.Value - 20, aims(level, from)!.Value + 20);
        Assert.True(run.Brain()!.Landed_Platform!.ChunkNumberID >= 3, "the pad jump did not land");
    }
}
