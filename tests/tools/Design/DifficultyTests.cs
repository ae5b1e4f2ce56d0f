using Slingline.Game.Autoplay;
using Slingline.Tools.Design;
using Slingline.Testing;
using Xunit.Abstractions;

namespace Slingline.Tools.Tests.Design;

[RunsLong]
public class DifficultyTests(ITestOutputHelper output)
{
    [Fact]
    public void Shipped_levels_meet_the_difficulty_goals_that_apply_to_them()
    {
        var levels = SceneCheck.LevelIndexes(TestWorld.RepoContent);
        var jumps = DifficultyRun.Measure(TestWorld.Options(TestWorld.RepoContent, typeof(DifficultyProbe).Assembly), levels);
        foreach (var j in jumps) output.WriteLine($"level {j.Level} jump {j.Jump}: {j.ShortestMs:0}-{j.LongestMs:0} ms, width {j.WidthMs:0} ms, windows {j.Windows}");
        var goals = DifficultyGoals.Check(jumps, levels.Max());
        foreach (var g in goals) output.WriteLine($"{(g.Applies ? g.Met ? "met" : "NOT MET" : "n/a")}: {g.Name}: {g.Detail}");
        Assert.All(goals, g => Assert.True(!g.Applies || g.Met, $"{g.Name}: {g.Detail}"));
    }
}

public class CurveGoalTests
{
    // a level of one jump whose window is ±width around a 1 s aim
    static JumpWindow Level(int level, double width) => new(level, 1, 1000 - width, 1000 + width, 2 * width, 1, false) { All = new[] { (1000 - width, 1000 + width) } };

    static DifficultyGoals.Goal Goal(IReadOnlyList<JumpWindow> jumps, string starts)
        => DifficultyGoals.Check(jumps, 12).Single(g => g.Name.StartsWith(starts, StringComparison.Ordinal));

    [Fact]
    public void The_curve_goals_fail_where_a_level_leaves_its_place()
    {
        // average sd at a 1 s aim is 100 ms: ±300 ms is 99.7 %, ±150 ms 86.6 %, ±70 ms 51.6 %
        Assert.True(Goal(new[] { Level(1, 400), Level(2, 300) }, "level 1 is won").Met);         // a novice (sd 160 ms) lands ±400 ms 98.8 % of the time
        Assert.False(Goal(new[] { Level(1, 150) }, "level 1 is won").Met);             // a novice loses it too often
        Assert.False(Goal(new[] { Level(2, 150) }, "level 2 is won").Met);             // 86.6 % < 90 %
        Assert.False(Goal(new[] { Level(2, 300), Level(3, 300) }, "levels 3 to 11").Met); // level 3 far above the line
        var easier = Goal(new[] { Level(2, 150), Level(3, 300) }, "no level is more than 3 points easier");
        Assert.False(easier.Met);
        Assert.Contains("level 3", easier.Detail);
    }
}
