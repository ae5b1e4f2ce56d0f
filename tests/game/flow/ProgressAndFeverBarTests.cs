/*
 * Tests two bars that are drawn during play. The progressBar turns the player's depth between two
 * markers into an image fill, and the FeverBar collects bumps until it is full, then holds a timed
 * fever and empties. Each half has a helper that builds its objects, Progress for the first and
 * the Fever class for the second. The fever tests follow a timeline: a bump, a settle time of
 * about 0.85 s, then either draining or the fever, so the seconds they step are chosen to fall
 * just before or after those points.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

public class ProgressAndFeverBarTests
{
    /// <summary>
    /// One image serves as both mask and fill, so the amount and the colour can be read from the
    /// same object. The markers get renderers so that a test can see the bar turn them off.
    /// </summary>
    static (progressBar bar, UIImage mask, SceneObject player, MeshRenderer start, MeshRenderer end) Progress(TestWorld t, float startZ, float endZ)
    {
        var player = t.Spawn("Player");
        var start = t.Spawn("Start", new MeshRenderer());
        start.Transform.Position = new Vector3(0, 0, startZ);
        var end = t.Spawn("End", new MeshRenderer());
        end.Transform.Position = new Vector3(0, 0, endZ);
        var mask = new UIImage { fillMethod = FillMethod.Horizontal };
        var bar = new progressBar { mask = mask, fill = mask, color = new Color(1, 0, 0), PlayerTransform = player.Transform, StartPointTransform = start.Transform, EndPointTransform = end.Transform };
        t.Spawn("Bar", mask, bar);
        return (bar, mask, player, start.GetComponent<MeshRenderer>()!, end.GetComponent<MeshRenderer>()!);
    }

    /// <summary>
    /// The fill is (player - start) / (end - start), taken on Z: (60 - 10) / (110 - 10) = 0.5, and
    /// a player at 0 gives -10 / 100 = -0.1.
    /// </summary>
    [Theory]
    [InlineData(10, 110, 10, 0)]
    [InlineData(10, 110, 60, 0.5)]
    [InlineData(10, 110, 110, 1)]
    [InlineData(10, 110, 0, -0.1)]   // behind the start: passed on unclamped
    [InlineData(10, 110, 130, 1.2)]  // beyond the end
    [InlineData(50, 50, 70, 0)]      // markers at one depth: no range, no division by zero
    public void The_fill_is_the_players_place_between_the_markers(float startZ, float endZ, float playerZ, float fill)
    {
        using var t = new TestWorld();
        var (bar, mask, player, start, end) = Progress(t, startZ, endZ);
        // X and Y are deliberately off the line between the markers; they must not affect the
        // fill.
        player.Transform.Position = new Vector3(3, -2, playerZ);
        t.Frames();
        Assert.Equal(fill, mask.fillAmount, 4);
        Assert.True(float.IsFinite(mask.fillAmount));
        Assert.Equal((startZ, endZ, playerZ), (bar.min, bar.max, bar.current));
        Assert.Equal(new Color(1, 0, 0), mask.color);
        Assert.False(start.Enabled);
        Assert.False(end.Enabled);
    }

    [Fact]
    public void Markers_are_read_once_when_the_bar_starts()
    {
        using var t = new TestWorld();
        var (bar, mask, player, start, _) = Progress(t, 0, 100);
        t.Frames();
        // Moving the start marker now must have no effect. With the first reading the fill is 25 /
        // 100 = 0.25; reading it again would give (25 - 50) / (100 - 50) = -0.5.
        start.Transform.Position = new Vector3(0, 0, 50);
        player.Transform.Position = new Vector3(0, 0, 25);
        t.Frames();
        Assert.Equal(0.25f, mask.fillAmount, 4);
    }

    /// <summary>
    /// Sets up a fever bar with its drawn bar and a tint that begins hidden, so a visible tint can
    /// only come from the fever. One frame is run before a test gets to bump it.
    /// </summary>
    sealed class Fever
    {
        public readonly TestWorld T = new();
        public readonly FeverBar Bar;
        public readonly FeedbackProgressBar Drawn;
        public readonly SceneObject Tint;
        public Fever(float step, float decay = 0.5f, float duration = 2f)
        {
            Drawn = new FeedbackProgressBar();
            Tint = T.Spawn("Tint");
            Tint.SetActive(false);
            Bar = new FeverBar { bar = Drawn, ProgressStep = step, DecaySpeed = decay, FeverDuration = duration, Tint = Tint };
            T.Spawn("Fever", Drawn, Bar);
            T.Frames();
        }
        // 0.3 delay + 0.5 delayed increase + 0.05
        public const float Settle = 0.85f;
    }

    [Fact]
    public void With_the_default_step_the_first_bump_fills_the_bar_and_the_fever_starts_after_the_settle_time()
    {
        // Takes the step from a fresh FeverBar, so the test follows the component's own default.
        // At 10 against a full bar of 1, a single bump overfills.
        var f = new Fever(new FeverBar().ProgressStep);
        using var t = f.T;
        Assert.Equal(10f, f.Bar.ProgressStep);
        f.Bar.BumpProgress();
        Assert.Equal(1f, f.Drawn.BarTarget);
        Assert.Equal(0f, f.Bar.CurrentProgress); // left as it was
        // The checks stand at 0.75 s and 0.90 s, on either side of the 0.85 s settle time.
        t.Seconds(Fever.Settle - 0.1f);
        Assert.False(f.Bar.reachedMax);
        Assert.False(f.Tint.ActiveSelf);
        t.Seconds(0.15f);
        Assert.True(f.Bar.reachedMax);
        Assert.True(f.Tint.ActiveSelf); // the view is washed warm while the fever lasts
        // the fever holds: bumps change nothing, nothing drains
        f.Bar.BumpProgress();
        t.Seconds(1f);
        Assert.True(f.Bar.reachedMax);
        Assert.Equal(1f, f.Drawn.BarTarget);
        // The fever begins near 0.85 s and lasts 2 s, so it ends near 2.85 s. The clock read about
        // 1.9 s at the last check and reads about 3.0 s after this step.
        t.Seconds(1.1f);
        Assert.False(f.Bar.reachedMax);
        Assert.False(f.Tint.ActiveSelf);
        Assert.Equal(0f, f.Drawn.BarTarget);
        Assert.Equal(0f, f.Bar.CurrentProgress);
        t.Seconds(1f);
        Assert.Equal(0f, f.Drawn.ForegroundValue, 3); // and the drawn bar empties
    }

    [Fact]
    public void Three_bumps_of_0_3_fill_in_steps_each_blocking_the_drain_and_the_fourth_starts_the_fever()
    {
        // With no decay the sums stay exact: 0.3, 0.6, 0.9. The fourth bump would make 1.2, so it
        // sends the drawn bar to 1 and leaves the stored progress at 0.9.
        var f = new Fever(0.3f, decay: 0f);
        using var t = f.T;
        for (int i = 1; i <= 3; i++)
        {
            f.Bar.BumpProgress();
            Assert.Equal(0.3f * i, f.Bar.CurrentProgress, 4);
            Assert.False(f.Bar.CanDecay);
            t.Seconds(Fever.Settle + 0.05f);
            Assert.True(f.Bar.CanDecay);
        }
        f.Bar.BumpProgress();
        Assert.Equal(0.9f, f.Bar.CurrentProgress, 4);
        Assert.Equal(1f, f.Drawn.BarTarget);
        t.Seconds(Fever.Settle + 0.05f);
        Assert.True(f.Bar.reachedMax);
    }

    [Fact]
    public void Draining_stops_at_exactly_zero_and_waits_while_the_bar_bumps()
    {
        var f = new Fever(0.3f, decay: 0.5f);
        using var t = f.T;
        f.Bar.BumpProgress();
        t.Seconds(Fever.Settle + 0.02f);
        var before = f.Bar.CurrentProgress;
        Assert.InRange(before, 0.25f, 0.3f); // draining has begun
        // Updating to the target it already has starts the drawn bar's animation without changing
        // its goal, so the only thing under test is that the drain pauses meanwhile.
        f.Drawn.UpdateBar01(f.Drawn.BarTarget); // a bump animation of the bar itself
        t.Frames(3);
        Assert.Equal(before, f.Bar.CurrentProgress);
        // At 0.5 per second, two seconds could remove far more than the 0.3 stored, so landing on
        // exactly zero shows that the drain is clamped.
        t.Seconds(2f);
        Assert.Equal(0f, f.Bar.CurrentProgress);
        Assert.Equal(0f, f.Drawn.ForegroundValue);
    }

    [Fact]
    public void A_full_bar_waiting_for_its_fever_does_not_drain()
    {
        var f = new Fever(0.6f, decay: 0.5f);
        using var t = f.T;
        f.Bar.BumpProgress();
        t.Seconds(Fever.Settle + 0.1f); // settled: draining
        Assert.True(f.Bar.CanDecay);
        // About 0.05 has drained from the first 0.6, so this bump reaches roughly 1.15 and passes
        // the limit.
        f.Bar.BumpProgress();           // overfills: the fever waits for the bar to settle
        // once the drawn bar is full it stays full: no dip before the fever begins
        float lowest = 1;
        bool full = false;
        for (int i = 0; i < 120 && !f.Bar.reachedMax; i++)
        {
            t.Frames();
            // The flag latches once the bar has filled. Only then is the lowest value tracked,
            // otherwise the rise itself would count as a dip. The 120 frame limit ends the loop if
            // no fever comes.
            full |= f.Drawn.ForegroundValue > 0.99f;
            if (full) lowest = MathF.Min(lowest, f.Drawn.ForegroundValue);
        }
        Assert.True(full, "the bar never filled");
        Assert.True(f.Bar.reachedMax);
        t.Frames(30);
        Assert.InRange(f.Drawn.ForegroundValue, 0.99f, 1f); // full, and held there
        Assert.InRange(lowest, 0.99f, 1f);
    }

    [Fact]
    public void A_bump_during_the_maxing_wait_starts_a_second_fever_routine()
    {
        // The two routines overlap. The first settles at 0.85 s and its fever ends at 1.85 s; the
        // second, bumped at 0.5 s, settles at 1.35 s and ends at 2.35 s. The checks fall at about
        // 0.9, 1.95 and 2.45 s.
        var f = new Fever(1.5f, duration: 1f);
        using var t = f.T;
        f.Bar.BumpProgress();            // overfills: the first routine
        t.Seconds(0.5f);
        f.Bar.BumpProgress();            // still waiting to settle: a second one
        t.Seconds(0.4f);
        Assert.True(f.Bar.reachedMax);   // the first is in fever
        t.Seconds(1.05f);
        Assert.False(f.Bar.reachedMax);  // and over; the second, half a second later, is still holding its wait
        // A step below 1 lets this bump add to the progress instead of starting a third routine,
        // so there is something for the second routine to empty.
        f.Bar.ProgressStep = 0.6f;
        f.Bar.BumpProgress();
        Assert.Equal(0.6f, f.Bar.CurrentProgress, 4);
        t.Seconds(0.5f);
        Assert.Equal(0f, f.Bar.CurrentProgress); // the second routine's end empties it again
    }

    [Fact]
    public void The_settle_wait_runs_in_real_time_and_the_fever_in_game_time()
    {
        var f = new Fever(2f, duration: 1f);
        using var t = f.T;
        // At half speed a settle time counted in game time would take 1.7 s and miss the check at
        // 0.9 s. The one-second fever does stretch, to two real seconds, and ends near 2.85 s.
        t.World.Time.TimeScale = 0.5f;
        f.Bar.BumpProgress();
        t.Seconds(Fever.Settle + 0.05f);
        Assert.True(f.Bar.reachedMax);
        t.Seconds(1.5f);                 // 0.75 s of game time
        Assert.True(f.Bar.reachedMax);
        t.Seconds(0.6f);
        Assert.False(f.Bar.reachedMax);
    }
}
