using Slingline.Game.Level;
using Slingline.Game.Player;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>A long pull-back on a later platform, by hand, on every shipped level.</summary>
public class PullBackOverPreviousPlatformTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Landing_on_the_second_platform_hides_the_first_so_a_full_pull_back_never_lands_on_it(int level)
    {
        using var run = ShippedLevel.Load(level);
        var brain = run.Brain()!;
        var layout = run.World.FindFirst<ChunksSpawner>()!;
        // the first jump by the built-in player's own aim, then the player takes over
        var auto = run.Autoplay(new Slingline.Game.Toolkit.Autoplayer());
        Assert.True(run.FramesUntil(() => brain.Landed_Platform?.ChunkNumberID == 1, 60 * 20), $"never reached the second platform: {brain.myState}");
        run.Driver.RemoveBeforeStep(auto);
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 600));
        Assert.False(layout.PlatformChunks[0]!.Object.ActiveSelf);

        run.PointerDown();
        run.Seconds(3f); // past the whole pull-back range
        Assert.Equal(PlayerStates.PullingBack, brain.myState);
        Assert.Equal(1, brain.Landed_Platform!.ChunkNumberID);
        Assert.Empty(run.Problems);
    }
}
