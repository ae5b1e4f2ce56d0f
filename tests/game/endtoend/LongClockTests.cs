/*
 * Steps two worlds side by side through the same level, one clock starting at 0 and the other at
 * 100000 seconds, and compares their state hashes until the player wins. At 100000 a
 * single-precision number moves in steps of about 0.008, so motion worked out from such a clock
 * could drift from the fresh world.
 */
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>After hours of play the clock reads a large number; nothing that moves may notice.</summary>
[RunsLong]
public class LongClockTests
{
    [Theory]
    [InlineData(5)]  // rollers behind the decks
    [InlineData(11)] // a small pad onto a narrow deck
    public void A_level_plays_to_the_bit_alike_with_the_clock_at_0_and_at_100000_seconds(int level)
    {
        using var fresh = Play(level, 0);
        using var late = Play(level, 100_000);
        var brain = fresh.Brain()!;
        int ropes = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            fresh.Frames();
            late.Frames();
            ropes = Math.Max(ropes, fresh.World.FindFirst<RopeBrain>()!.SpawnedRopes.Count);
            // The hash leaves the clock out, since the two clocks differ by design. Comparing on
            // every thirtieth frame places a split to within 30 frames.
            if (frame % 30 == 0)
                Assert.True(WorldHash.Compute(fresh.World, withClock: false) == WorldHash.Compute(late.World, withClock: false),
                    $"frame {frame}: the worlds part; the player is {brain.myState} at {brain.Transform.Position} and {late.Brain()!.myState} at {late.Brain()!.Transform.Position}");
            if (brain.myState == PlayerStates.celebrate) break;
        }
        Assert.Equal(PlayerStates.celebrate, brain.myState);
        Assert.True(ropes > 2, "the play swung on ropes");
        // Both clocks must have advanced equally, so the starting gap still holds to six decimals.
        Assert.Equal(100_000, late.World.Time.TimeAsDouble - fresh.World.Time.TimeAsDouble, 6);
    }

    static TestWorld Play(int level, double startTime)
    {
        var t = TestWorld.OnRepoContentAt(startTime, typeof(GameManager).Assembly);
        t.LoadScene(level);
        t.Autoplay(new Autoplayer());
        return t;
    }
}
