/*
 * Drives a progress bar through fixed frames of 0.1 s and checks its two values, the foreground
 * and the delayed one, at chosen moments. The first test follows one animated increase to its end.
 * The second covers the ways to change the bar that start no animation, along with the clamping of
 * values.
 */
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Feedbacks;

public class FeedbackProgressBarTests
{
    [Fact]
    public void An_increase_moves_the_foreground_first_the_delayed_bar_after_its_delay_and_bumps()
    {
        using var t = new TestWorld { FrameTime = 0.1f };
        var bar = new FeedbackProgressBar
        {
            ForegroundBarIncreasingDuration = 0.2f,
            IncreasingDelay = 0.3f,
            DelayedBarIncreasingDuration = 0.4f,
            BumpDuration = 0.3f,
            ForegroundBar = new UIImage { fillMethod = FillMethod.Horizontal },
            DelayedBar = new UIImage { fillMethod = FillMethod.Horizontal },
        };
        t.Spawn("Bar", bar, bar.ForegroundBar, bar.DelayedBar);
        bar.UpdateBar01(0.6f);
        Assert.Equal(0.6f, bar.BarTarget);
        Assert.True(bar.Bumping);
        // At 0.2 s the foreground's move is just over, the delayed bar is still inside its 0.3 s
        // wait, and the 0.3 s bump is still scaling the bar.
        t.Frames(2);
        Assert.Equal(0.6f, bar.ForegroundValue, 4);
        Assert.Equal(0f, bar.DelayedValue, 4);
        Assert.True(bar.Transform.LocalScale.X > 1);
        t.Frames(3); // 0.5 s: halfway through the delayed bar's move
        Assert.Equal(0.3f, bar.DelayedValue, 3);
        Assert.Equal(0.3f, bar.DelayedBar!.fillAmount, 3);
        Assert.Equal(0.6f, bar.ForegroundBar!.fillAmount, 3);
        Assert.False(bar.Bumping);
        Assert.Equal(1, bar.Transform.LocalScale.X, 4);
        // Seven frames make 0.7 s, which is the 0.3 s delay plus the 0.4 s move, so nothing is
        // left to animate.
        t.Frames(2);
        Assert.Equal(0.6f, bar.DelayedValue, 4);
        Assert.False(bar.IsAnimating);
    }

    [Fact]
    public void Setting_at_once_and_writing_the_target_do_not_animate_and_values_stay_in_range()
    {
        using var t = new TestWorld { FrameTime = 0.1f };
        var bar = new FeedbackProgressBar();
        t.Spawn("Bar", bar);
        // A value above the range is cut to 1 rather than refused.
        bar.UpdateBar01(5);
        Assert.Equal(1, bar.BarTarget);
        bar.SetBar01(0.4f);
        Assert.Equal(0.4f, bar.ForegroundValue);
        Assert.Equal(0.4f, bar.DelayedValue);
        Assert.False(bar.IsAnimating);
        // Writing the target directly starts no move, so the foreground stays at 0.4 however many
        // frames follow.
        bar.BarTarget = 0;
        t.Frames(3);
        Assert.Equal(0.4f, bar.ForegroundValue);
    }
}
