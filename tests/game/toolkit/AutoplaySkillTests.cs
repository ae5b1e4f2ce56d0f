using Slingline.Game.Player;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Game.Toolkit;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

/// <summary>The built-in player with a person's hands: its holds spread, and the run's seed decides how.</summary>
public class AutoplaySkillTests
{
    /// <summary>The pull-back fraction each swing of a level's first seconds starts from.</summary>
    static List<float> Swings(HumanTiming.Skill? skill)
    {
        using var run = ShippedLevel.Load(5);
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
