/*
 * Plays the whole move from press to landing and checks that a longer hold carries the player
 * further forward. One helper runs a fresh fixture for a given number of held frames and returns
 * where the release, the first swing step and the landing took place. The test then compares three
 * such runs with each other.
 */
using System.Numerics;
using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Tests.Player;

public class PlayerMovementSwingScenarioTests
{
    /// <summary>
    /// The fixture is disposed before the method returns, so the result consists of plain values
    /// that stay valid afterwards. The position is read again after one more second, to give the
    /// body time to settle on the ground.
    /// </summary>
    static (Vector3 release, Vector3 firstStep, Vector3 end, float fraction) SwingAfterHolding(int frames)
    {
        using var f = new PlayerMovementFixture();
        f.ReachEdge();
        f.Press();
        f.T.Frames(frames);
        var release = f.Position;
        float fraction = f.Path.Percentage;
        f.T.PointerUp();
        Assert.True(f.T.FramesUntil(() => f.Movement.isSwinging, 5));
        var firstStep = f.Position;
        // 600 frames are ten seconds, about twice the five seconds a swing takes at a speed
        // multiplier of 1.
        Assert.True(f.T.FramesUntil(() => !f.Movement.isSwinging, 600));
        f.T.Seconds(1);
        return (release, firstStep, f.Position, fraction);
    }

    [Fact]
    public void Holding_longer_lands_further_forward()
    {
        var shortHold = SwingAfterHolding(40);
        var midHold = SwingAfterHolding(90);
        // A full pull of 27 at 10 a second takes 2.7 seconds, or 162 frames. Holding for 200
        // frames therefore reaches a fraction of exactly 1, while 40 and 90 frames stay below it
        // at roughly 0.24 and 0.55.
        var longHold = SwingAfterHolding(200);

        Assert.True(shortHold.fraction > 0.1f && shortHold.fraction < midHold.fraction && midHold.fraction < longHold.fraction,
            $"{shortHold.fraction} {midHold.fraction} {longHold.fraction}");
        Assert.Equal(1f, longHold.fraction);
        Assert.True(shortHold.end.Z < midHold.end.Z && midHold.end.Z < longHold.end.Z,
            $"{shortHold.end} {midHold.end} {longHold.end}");
        foreach (var s in new[] { shortHold, midHold, longHold })
        {
            // The swing must begin where the body was let go. A larger gap would mean that the
            // path had not been fitted to the pulled-back position.
            Assert.True(Vector3.Distance(s.release, s.firstStep) < 0.3f, $"jumped from {s.release} to {s.firstStep}");
            Assert.Equal(1f, s.end.Y, 0.1f);
        }
    }
}
