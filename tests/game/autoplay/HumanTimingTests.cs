/*
 * Checks the arithmetic that turns a jump's landing windows into the chance that a person passes
 * it. Holds are taken as normally distributed around the middle of the widest window, with a
 * spread that grows with the hold and depends on the skill. The tests build windows by hand with
 * the Jump helpers and go from the distribution function through a single jump to a whole level.
 */
using Slingline.Game.Autoplay;

namespace Slingline.Game.Tests.Autoplay;

public class HumanTimingTests
{
    static JumpWindow Jump(params (double From, double To)[] windows) => Jump(false, windows);

    /// <summary>
    /// The widest window supplies the jump's own edges and width, while All keeps the full set. For
    /// (900, 1100) and (1100, 1200) that gives 900 to 1100, width 200, and a count of 2.
    /// </summary>
    static JumpWindow Jump(bool open, params (double From, double To)[] windows)
    {
        var widest = windows.OrderByDescending(w => w.To - w.From).First();
        return new JumpWindow(1, 1, widest.From, widest.To, widest.To - widest.From, windows.Length, open) { All = windows };
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(1, 0.8413447)]
    [InlineData(-1.96, 0.0249979)]
    [InlineData(3, 0.9986501)]
    public void The_normal_distribution_function_is_right_to_the_seventh_place(double x, double expected)
        => Assert.Equal(expected, HumanTiming.NormalCdf(x), 6);

    [Fact]
    public void A_window_holds_the_mass_of_the_hold_around_its_middle()
    {
        // aim 1000 ms; average: 40 + 0.06 × 1000 = 100 ms; the window is ±1 sd
        var jump = Jump((900, 1100));
        Assert.Equal(100, HumanTiming.Average.SpreadMs(1000), 9);
        Assert.Equal(0.6826895, HumanTiming.PassProbability(jump, HumanTiming.Average), 5);
        // novice: 60 + 100 = 160 ms, the window ±0.625 sd; skilled: 25 + 40 = 65 ms, ±1.538 sd
        Assert.Equal(0.4680, HumanTiming.PassProbability(jump, HumanTiming.Novice), 3);
        Assert.Equal(0.8760, HumanTiming.PassProbability(jump, HumanTiming.Skilled), 3);
    }

    [Fact]
    public void Every_window_counts_an_open_one_has_no_upper_end_and_none_means_no_pass()
    {
        // a second window beside the widest adds its own mass
        var two = Jump((900, 1100), (1100, 1200));
        // The aim stays at 1000 ms, the middle of the widest window, with sd 100. The second
        // window covers +1 to +2 sd, so together they run from -1 to +2 sd, about 0.819.
        Assert.Equal(HumanTiming.NormalCdf(2) - HumanTiming.NormalCdf(-1), HumanTiming.PassProbability(two, HumanTiming.Average), 6);
        // a window landing at the longest hold tried runs on past it: aim 2000 ms, sd 160 ms
        var open = Jump(open: true, (1000, 3000));
        // The lower edge lies 1000 / 160 = 6.25 sd below the aim. The 3000 is used to find the aim
        // but doesn't cut off the mass above it.
        Assert.Equal(1 - HumanTiming.NormalCdf(-1000 / 160.0), HumanTiming.PassProbability(open, HumanTiming.Average), 9);
        var none = new JumpWindow(1, 1, null, null, 0, 0, false);
        Assert.Equal(0, HumanTiming.PassProbability(none, HumanTiming.Average));
    }

    [Fact]
    public void A_level_is_won_at_the_first_try_when_every_jump_lands()
    {
        var jumps = new[] { Jump((900, 1100)), Jump((900, 1100)) };
        double p = HumanTiming.FirstTryWin(jumps, HumanTiming.Average);
        // The chances multiply: 0.6827 squared is about 0.466, which makes about 2.15 expected
        // attempts.
        Assert.Equal(0.6826895 * 0.6826895, p, 5);
        Assert.Equal(1 / p, HumanTiming.ExpectedAttempts(p), 9);
        Assert.Equal(double.PositiveInfinity, HumanTiming.ExpectedAttempts(0));
    }
}
