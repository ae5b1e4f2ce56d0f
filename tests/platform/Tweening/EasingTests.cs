/*
 * Checks the easing curves, which map a time fraction from 0 to 1 to a progress value.
 * Known_values pins single points of many curves, while the other tests check properties that hold
 * across them: fixed ends, clamped input, symmetry within a family, and how far a curve may leave
 * the range from 0 to 1. Easing.Evaluate is called with nothing but an ease and a time, so the
 * cases need no setup and no order.
 */
using Slingline.Platform;
using Slingline.Platform.Tweening;

namespace Slingline.Platform.Tests.Tweening;

public class EasingTests
{
    // values worked out by hand from the textbook formulas
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]        // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]       // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]    // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]          // 2^-5
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]     // 2^-5 / 2
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]        // 1 - sqrt(0.75)
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]       // 2.70158/8 - 1.70158/4
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]     // 2^-5 sin(4.25 * 2pi/3) + 1, the sine is 1/2
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]      // 7.5625 (0.5 - 1.5/2.75)^2 + 0.75
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]        // first arc: 7.5625 t^2
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// The rows come from the enum itself, so a newly added ease is tested without touching this
    /// list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_clamps_its_input(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Without clamping, a curve such as InQuad would give 0.25 at -0.5 and 2.25 at 1.5.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
    }

    /// <summary>
    /// Bare family names, to which the test adds In, Out and InOut. Enum.Parse throws when a name
    /// is missing, so a family listed here needs all three; Linear has no such variants and stays
    /// out.
    /// </summary>
    public static IEnumerable<object[]> Families() => new[] { "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Elastic", "Back", "Bounce" }
        .Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_in_and_in_out_joins_both_halves(string family)
    {
        var ein = Enum.Parse<Ease>("In" + family);
        var eout = Enum.Parse<Ease>("Out" + family);
        var einout = Enum.Parse<Ease>("InOut" + family);
        foreach (var t in new[] { 0.05f, 0.2f, 0.35f, 0.5f, 0.7f, 0.9f })
        {
            // Out is In turned half round: for Quad at 0.2, 1 - 0.8^2 = 0.36 on both sides. The
            // last argument is a float and so a tolerance, where the whole number 5 in the other
            // tests means decimal places.
            Assert.Equal(1f - Easing.Evaluate(ein, 1f - t), Easing.Evaluate(eout, t), 1e-4f);
            // In-out is its own mirror image: for Quad, 0.92 at 0.8 matches 0.08 at 0.2.
            Assert.Equal(1f - Easing.Evaluate(einout, 1f - t), Easing.Evaluate(einout, t), 1e-4f);
        }
        Assert.Equal(0.5f, Easing.Evaluate(einout, 0.5f), 1e-4f);
        // the first half of in-out is the in curve squeezed into half the time, except for families
        // whose in-out uses its own constants
        if (family is not ("Elastic" or "Back"))
            Assert.Equal(Easing.Evaluate(ein, 0.6f) / 2f, Easing.Evaluate(einout, 0.3f), 1e-4f);
    }

    [Fact]
    public void Back_undershoots_and_elastic_overshoots()
    {
        // The lowest point lies near t = 0.42, inside the range and not at an end, so the curve is
        // scanned in steps of 0.01.
        float minBack = Enumerable.Range(1, 99).Min(i => Easing.Evaluate(Ease.InBack, i / 100f));
        Assert.InRange(minBack, -0.11f, -0.09f); // the classic 10 % undershoot
        // At t = 0.15 the sine in the formula peaks, giving 1 + 2^-1.5, about 1.35, so the scan is
        // sure to pass 1.3.
        float maxElastic = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutElastic, i / 100f));
        Assert.True(maxElastic > 1.3f);
        // Bounce, unlike the two above, must stay within 0 and 1; this scan covers both ends as
        // well.
        Assert.All(Enumerable.Range(0, 101), i => Assert.InRange(Easing.Evaluate(Ease.OutBounce, i / 100f), 0f, 1f));
    }
}
