using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Game.Autoplay;
using Slingline.Testing;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>A hold of so many seconds is the same jump on a 30 Hz laptop and a 240 Hz monitor.</summary>
[RunsLong]
public class FrameRateTests(ITestOutputHelper output)
{
    // rates whose frames add up exactly to a hold of whole tenths of a second
    static readonly int[] Rates = { 30, 40, 60, 120, 240 };
    // the pull-back fraction one physics step moves
    static readonly float StepFraction = PlayerMovement.PullBackSpeed * 0.02f / ShippedPullBackRange();

    static float ShippedPullBackRange()
    {
        using var t = TestWorld.OnRepoContent(typeof(PlayerMovement).Assembly);
        return t.World.Assets.Get<SceneObject>("SwingPath").GetComponent<RopePathCreator>()!.PullBackRange;
    }

    [Theory]
    // level, jump (from chunk jump - 1), hold in tenths of a second: the middle of the jump's window
    [InlineData(2, 3, 11)] // the first trampoline: a hold onto the pad
    [InlineData(7, 4, 19)] // a long jump, 30 units
    [InlineData(5, 1, 13)] // onto a narrow deck
    public void A_hold_of_so_many_seconds_lands_alike_at_every_frame_rate(int level, int jump, int tenths)
    {
        var tries = Rates.AsParallel().Select(rate =>
        {
            using var probe = new DifficultyProbe(ShippedLevel.Options, level, 1f / rate);
            probe.ToEdge(jump - 1);
            probe.Hold(tenths * rate / 10);
            bool lands = probe.Release();
            return (rate, lands, probe.SwingFraction, probe.LandedAt);
        }).OrderBy(t => t.rate).ToList();
        foreach (var t in tries) output.WriteLine($"{t.rate} Hz: lands {t.lands}, fraction {t.SwingFraction:0.0000}, at {t.LandedAt}");

        Assert.All(tries, t => Assert.True(t.lands, $"{t.rate} Hz: a {tenths / 10f} s hold did not land"));
        var fractions = tries.Select(t => t.SwingFraction).ToList();
        Assert.InRange(fractions.Max() - fractions.Min(), 0, StepFraction + 1e-4f);
        var landed = tries.Select(t => t.LandedAt!.Value.Z).ToList();
        Assert.InRange(landed.Max() - landed.Min(), 0, 0.5f);
    }

    [Fact]
    public void Slower_frames_and_a_hitch_in_the_hold_still_give_the_same_jump()
    {
        const int level = 5, jump = 1;
        (bool Lands, float Fraction) Try(float frameTime, Action<DifficultyProbe> hold)
        {
            using var probe = new DifficultyProbe(ShippedLevel.Options, level, frameTime);
            probe.ToEdge(jump - 1);
            hold(probe);
            return (probe.Release(), probe.SwingFraction);
        }
        var smooth = Try(1f / 60, p => p.Hold(81));
        var slow = Try(1f / 20, p => p.Hold(27));
        // a hold of 1.35 s with a quarter-second stall in the middle of it
        var hitch = Try(1f / 60, p => { p.Hold(30); p.Hold(1, 0.25f); p.Hold(36); });
        Assert.True(smooth.Lands && slow.Lands && hitch.Lands, $"{smooth} {slow} {hitch}");
        Assert.InRange(MathF.Abs(slow.Fraction - smooth.Fraction), 0, StepFraction + 1e-4f);
        Assert.InRange(MathF.Abs(hitch.Fraction - smooth.Fraction), 0, StepFraction + 1e-4f);
    }
}
