using Slingline.Testing;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Toolkit;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>How soon a miss ends; the shipped jumps are timed on the twelve-level run in <see cref="AutoplayTests"/>.</summary>
[RunsLong]
public class JumpTimingTests(ITestOutputHelper output)
{
    [Fact]
    public void A_miss_shows_the_lose_screen_soon_after_it_is_certain_and_the_rope_goes_slack_with_it()
    {
        // level 2: on level 1 the tutorial holds back a swing that short
        using var run = ShippedLevel.Load(2);
        run.Autoplay(new Autoplayer { underPull = true });
        var brain = run.Brain()!;
        var ui = LevelUI.ui!;
        var ropes = run.World.FindFirst<RopeBrain>()!;
        float certainAt = -1, shownAt = -1, ropeAtCertain = 0, longest = 0;
        for (int frame = 0; frame < 60 * 30 && shownAt < 0; frame++)
        {
            run.Frames();
            float now = frame * run.FrameTime;
            var rope = ropes.SpawnedRopes.Count > 0 ? ropes.SpawnedRopes[^1] : null;
            float length = rope?.active_Rope?.CalculateLength() ?? 0;
            // the feet drop below the deck it should have reached: nothing can save the jump now
            if (certainAt < 0 && brain.Landed_Platform?.ChunkNumberID == 0 && !brain.GetComponent<PlayerMovement>()!.isSwinging
                && ropes.SpawnedRopes.Count > 0 && brain.Transform.Position.Y - 1 < -0.1f)
            {
                certainAt = now;
                ropeAtCertain = length;
            }
            if (certainAt >= 0 && rope is { isAttachedToPlayer: true }) longest = MathF.Max(longest, length);
            if (ui.ScreenLevelFailed!.ActiveInHierarchy) shownAt = now;
        }
        output.WriteLine($"miss certain at {certainAt:0.00} s, lose screen {shownAt - certainAt:0.00} s later; rope {ropeAtCertain:0.0} then at most {longest:0.0}");
        Assert.True(certainAt >= 0, "the under-pulled jump never fell short");
        Assert.True(shownAt > certainAt, "no lose screen");
        Assert.InRange(shownAt - certainAt, 0.5f, 2f);
        // the death that ends the miss comes soon enough that the falling body barely drags the rope out
        Assert.InRange(longest, ropeAtCertain, 2 * ropeAtCertain);
    }
}
