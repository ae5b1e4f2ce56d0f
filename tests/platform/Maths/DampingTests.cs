/*
 * Checks the Vector3 and float forms of Damping.SmoothDamp side by side, first with smoothing
 * times that can't be divided by, then over a run of 0.02 s steps towards a target 10 units away.
 */
using System.Numerics;
using Slingline.Platform;

namespace Slingline.Platform.Tests.Maths;

public class DampingTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_smoothing_time_of_zero_or_less_arrives_at_once_without_dividing_by_zero(float smoothTime)
    {
        var v = Vector3.Zero;
        var p = Damping.SmoothDamp(Vector3.Zero, new Vector3(3, 0, 0), ref v, smoothTime, 0.02f);
        Assert.Equal(3f, p.X, 3);
        float fv = 0;
        Assert.Equal(3f, Damping.SmoothDamp(0f, 3f, ref fv, smoothTime, 0.02f), 3);
        // The velocity is passed back into the next call, so an infinity or NaN left here would
        // spoil later steps even though this position is right.
        Assert.True(float.IsFinite(v.X) && float.IsFinite(fv));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void It_eases_in_without_overshoot_and_gets_there_in_a_few_smoothing_times(float smoothTime)
    {
        var v = Vector3.Zero;
        float fv = 0, f = 0;
        var p = Vector3.Zero;
        var target = new Vector3(0, 0, 10);
        float last = 0;
        // Six smoothing times, so about 30 steps for 0.1 and about 150 for 0.5; the result must
        // then be within 2 percent of the target.
        for (int i = 0; i < (int)(6 * smoothTime / 0.02f); i++)
        {
            p = Damping.SmoothDamp(p, target, ref v, smoothTime, 0.02f);
            f = Damping.SmoothDamp(f, 10f, ref fv, smoothTime, 0.02f);
            Assert.True(p.Z >= last && p.Z <= 10f, $"step {i}: {p.Z}");
            Assert.InRange(f, 0, 10);
            last = p.Z;
        }
        Assert.InRange(p.Z, 9.8f, 10f);
        Assert.InRange(f, 9.8f, 10f);
    }
}
