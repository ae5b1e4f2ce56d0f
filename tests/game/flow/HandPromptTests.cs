/*
 * Watches the hand on level 1 for one full cycle, recording its height and the press ring's
 * opacity each frame, then holds the pointer down and expects the hand to disappear.
 */
using Slingline.Game.Flow;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

public class HandPromptTests
{
    [Fact]
    public void Level_one_shows_a_hand_that_presses_and_drags_back_until_the_first_swing()
    {
        using var run = ShippedLevel.Load(1);
        var hand = run.World.FindFirst<HandPrompt>()!;
        Assert.True(hand.Object.ActiveInHierarchy, "no hand on level 1");
        var ring = hand.PressRing!;
        float highest = float.MinValue, lowest = float.MaxValue, brightest = 0;
        // At 60 frames a second this spans one cycle; the two extra frames make up for the cast
        // rounding down.
        for (int f = 0; f < (int)(hand.Cycle * 60) + 2; f++)
        {
            run.Frames();
            var y = hand.Transform.LocalPosition.Y;
            (highest, lowest) = (MathF.Max(highest, y), MathF.Min(lowest, y));
            brightest = MathF.Max(brightest, ring.color.A);
        }
        // Frames sample the motion in steps, so the measured range may fall slightly short of
        // Drag.
        Assert.InRange(highest - lowest, hand.Drag * 0.9f, hand.Drag * 1.01f); // it drags back
        Assert.True(brightest > 0.5f, "the press never shows");

        // holding hides it, as the controls display goes
        run.PointerDown();
        run.Frames(3);
        Assert.False(hand.Object.ActiveInHierarchy);
    }
}
