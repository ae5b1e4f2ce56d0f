/*
 * Measures the jumps of the repository's levels and fails when a difficulty goal that applies is
 * not met. The measurements and goal results are written out before the assertion, so a failing
 * run still shows them.
 */
using Slingline.Game.Toolkit;
using Slingline.Testing;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.Toolkit;

[RunsLong]
public class DifficultyTests(ITestOutputHelper output)
{
    [Fact]
    public void Shipped_levels_meet_the_difficulty_goals_that_apply_to_them()
    {
        var levels = SceneCheck.LevelIndexes(TestWorld.RepoContent);
        var jumps = DifficultyRun.Measure(TestWorld.RepoContent, levels);
        foreach (var j in jumps) output.WriteLine($"level {j.Level} jump {j.Jump}: {j.ShortestMs:0}-{j.LongestMs:0} ms, width {j.WidthMs:0} ms, windows {j.Windows}");
        var goals = DifficultyGoals.Check(jumps, levels.Max());
        foreach (var g in goals) output.WriteLine($"{(g.Applies ? g.Met ? "met" : "NOT MET" : "n/a")}: {g.Name}: {g.Detail}");
        // A goal that does not apply passes whatever its Met says.
        Assert.All(goals, g => Assert.True(!g.Applies || g.Met, $"{g.Name}: {g.Detail}"));
    }
}
