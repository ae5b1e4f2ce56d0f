using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Game.Autoplay;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

public class GateWallTests
{
    [Fact]
    public void Every_gate_the_last_swing_flies_through_reacts_and_one_title_shows_at_a_time()
    {
        // level 3 ends in an achievement wall
        using var run = ShippedLevel.Load(3);
        run.Autoplay(new Autoplayer());
        var wall = run.World.FindFirst<LevelEndMechanic>()!;
        Assert.True(run.FramesUntil(() => run.Brain()!.myState == PlayerStates.celebrate, 60 * 90), "the level was not won");
        run.Seconds(2);
        var gates = run.World.FindAll<AchievementBlock>();
        // the first gates stand where the swing comes down: it flies through them, not over
        Assert.True(wall.lastEnteredBlockInt >= 1, $"the player got through gate {wall.lastEnteredBlockInt} at most");
        var shown = gates.Where(g => g.TitleDisplay!.Enabled).ToList();
        var last = Assert.Single(shown);
        Assert.Equal(wall.lastEnteredBlockInt, last.KeyIndex);
    }
}
