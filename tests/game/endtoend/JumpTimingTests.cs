using Slingline.Testing;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Autoplay;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>How soon a miss ends; the shipped jumps are timed on the twelve-level run in <see cref="AutoplayTests"/>.</summary>
[RunsLong]
public class JumpTimingTests(ITestOutputHelper output)
{
    [Fact]
    public void A_miss_shows_the_lose_screen_a_second_after_it_is_certain_and_lets_go_of_the_rope()
    {
        // level 2: on level 1 the tutorial holds back a swing that short
        using var run = ShippedLevel.Load(2);
        run.Autoplay(new Autoplayer { underPull = true });
        var brain = run.Brain()!;
        var movement = brain.GetComponent<PlayerMovement>()!;
        var ui = LevelUI.ui!;
        var ropes = run.World.FindFirst<RopeBrain>()!;
        float swungAt = -1, certainAt = -1, deadAt = -1, shownAt = -1;
        bool held = false;
        for (int frame = 0; frame < 60 * 30 && shownAt < 0; frame++)
        {
            run.Frames();
            float now = frame * run.FrameTime;
            if (swungAt < 0 && movement.isSwinging) swungAt = now;
            // the swing is over short of the next deck, and the body is under physics with nothing below it
            if (certainAt < 0 && swungAt >= 0 && !movement.isSwinging && brain.Landed_Platform?.ChunkNumberID == 0) certainAt = now;
            if (deadAt < 0 && brain.PlayerDead)
            {
                deadAt = now;
                held = ropes.SpawnedRopes.Any(r => r.isAttachedToPlayer);
            }
            if (ui.ScreenLevelFailed!.ActiveInHierarchy) shownAt = now;
        }
        output.WriteLine($"swing at {swungAt:0.00} s, over at {certainAt:0.00} s, death {deadAt - certainAt:0.00} s later, lose screen {shownAt - certainAt:0.00} s after the miss was certain");
        Assert.True(certainAt >= 0, "the under-pulled jump never fell short");
        Assert.True(deadAt >= 0 && shownAt > deadAt, "no death, or no lose screen after it");
        // nothing below: the death comes at once, not when a hazard far below is reached
        Assert.InRange(deadAt - certainAt, 0, 0.1f);
        Assert.InRange(shownAt - deadAt, 0.95f, 1.05f);
        Assert.InRange(shownAt - certainAt, 0.95f, 1.1f);
        Assert.False(held, "the dead player still held the rope");
    }
}
