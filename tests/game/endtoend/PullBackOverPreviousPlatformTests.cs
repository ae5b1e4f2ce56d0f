using Slingline.Platform;
using Slingline.Game.Autoplay;
using Slingline.Game.Level;
using Slingline.Game.Player;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>A long pull-back on a later platform, by hand, on every shipped level.</summary>
public class PullBackOverPreviousPlatformTests
{
    [Theory]
    [MemberData(nameof(ShippedLevel.Levels), MemberType = typeof(ShippedLevel))]
    public void Landing_on_the_second_platform_hides_the_first_so_a_full_pull_back_never_lands_on_it(int level)
    {
        using var run = ShippedLevel.Load(level);
        var brain = run.Brain()!;
        var layout = run.World.FindFirst<ChunksSpawner>()!;
        // the first jump by the built-in player's own aim, then the player takes over
        var auto = run.Autoplay(new Autoplayer());
        Assert.True(run.FramesUntil(() => brain.Landed_Platform?.ChunkNumberID == 1, 60 * 20), $"never reached the second platform: {brain.myState}");
        run.Driver.RemoveBeforeStep(auto);
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 600));
        Assert.False(layout.PlatformChunks[0]!.Object.ActiveSelf);

        // a level may put a hazard over the gap behind the deck: a pull-back that long ends there
        var deck = layout.PlatformChunks[1]!.Transform.Position;
        bool hazardBehind = run.World.FindAll<Collider>().Any(c => c.CompareTag("Death") && c.BoundsMaximum.Y > deck.Y
            && c.BoundsMaximum.Z < deck.Z && c.BoundsMinimum.Z > layout.PlatformChunks[0]!.Transform.Position.Z);

        run.PointerDown();
        run.Seconds(3f); // past the whole pull-back range
        Assert.Equal(hazardBehind ? PlayerStates.Dead : PlayerStates.PullingBack, brain.myState);
        Assert.Equal(1, brain.Landed_Platform!.ChunkNumberID);
        Assert.Empty(run.Problems);
    }
}
