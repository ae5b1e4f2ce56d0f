/*
 * Checks how the world's clock turns frame times into fixed steps of 0.02 s, and what it reports
 * on the way. Each test gives a TestWorld a frame time, spawns a component that counts its
 * callbacks, runs frames and compares the counts with the time played. The limits on a long frame,
 * the starting moment of a frame and the time scale are covered as well.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Timing;

public class ClockTests
{
    /// <summary>
    /// Both callbacks read the same DeltaTime property. It has to give the step length inside
    /// FixedUpdate and the frame length inside Update.
    /// </summary>
    sealed class StepCounter : Component, IFixedUpdate, IUpdate
    {
        public int Steps, Frames;
        public float LastFixedDelta, LastDelta;
        public void FixedUpdate() { Steps++; LastFixedDelta = World.Time.DeltaTime; }
        public void Update() { Frames++; LastDelta = World.Time.DeltaTime; }
    }

    /// <summary>
    /// Frames shorter than a step must add up as well: at 0.01 s only every second frame completes
    /// a step, so 10 frames give 5.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 60 frames of 1/60 s = 1 s = 50 steps of 0.02 s
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]       // 2.5 steps per frame carry over through the accumulator
    [InlineData(0.01f, 10, 5)]
    public void The_accumulator_runs_whole_physics_steps(float frameTime, int frames, int expectedSteps)
    {
        using var t = new TestWorld { FrameTime = frameTime };
        var c = new StepCounter();
        t.Spawn("C", c);
        t.Frames(frames);
        Assert.Equal(expectedSteps, c.Steps);
        Assert.Equal(0.02f, c.LastFixedDelta, 6);
        Assert.Equal(frameTime, c.LastDelta, 6);
    }

    [Fact]
    public void A_stalled_frame_is_clamped_and_all_of_the_clamped_time_is_played()
    {
        using var t = new TestWorld { FrameTime = 5f };
        var c = new StepCounter();
        t.Spawn("C", c);
        t.Frames(1);
        // Five seconds are cut to the maximum, and 0.3333 / 0.02 = 16.67 gives 16 whole steps. The
        // rest of about 0.013 s carries over, so a second such frame would need 17, which the step
        // bound has to allow.
        Assert.True(t.World.Time.DeltaTime <= t.World.Time.MaximumDeltaTime);
        // 0.3333 s of 0.02 s steps: a slow frame loses no game time, it is only played less smoothly
        Assert.Equal(16, c.Steps);
        Assert.True(t.World.Time.MaxStepsPerFrame >= 17);
    }

    [Fact]
    public void A_lower_step_bound_drops_the_backlog_instead_of_spiralling()
    {
        using var t = new TestWorld { FrameTime = 5f };
        t.World.Time.MaxStepsPerFrame = 8;
        var c = new StepCounter();
        t.Spawn("C", c);
        t.Frames(1);
        Assert.Equal(8, c.Steps);
        // The next frame is worth just one step. If the unplayed steps of the long frame had been
        // kept, the count would go well past 9.
        t.FrameTime = 0.02f;
        t.Frames(1);
        Assert.Equal(9, c.Steps);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.05f)]
    public void A_frame_starts_where_its_steps_take_over(float frameTime)
    {
        using var t = new TestWorld { FrameTime = frameTime };
        var starts = new List<(double Start, double StepEnd)>();
        var probe = new StepProbe(starts);
        t.Spawn("P", probe);
        t.Frames(200);
        var clock = t.World.Time;
        // a frame's first step ends after the moment the frame stands for and starts at most a step before it
        Assert.All(starts, s => Assert.InRange(s.StepEnd - s.Start, 1e-9, clock.FixedDeltaTime + 1e-6));
        // The small addition comes before the cut to an int, so a quotient a hair below a whole
        // number isn't counted one short. At 1/60 s the value is 166.67, so 166 steps.
        Assert.Equal((int)(200 * frameTime / clock.FixedDeltaTime + 1e-3), probe.Steps);
        // the frame starts follow the frame times exactly
        Assert.Equal(199 * frameTime, clock.FrameStartTime, 4);
    }

    /// <summary>
    /// Writes into the list owned by the test, once per frame and only on that frame's first step.
    /// Frames too short to complete a step add nothing.
    /// </summary>
    sealed class StepProbe(List<(double, double)> firstSteps) : Component, IFixedUpdate
    {
        public int Steps;
        public void FixedUpdate()
        {
            if (World.Time.StepsThisFrame == 1) firstSteps.Add((World.Time.FrameStartTime, World.Time.TimeAsDouble));
            Steps++;
        }
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_unscaled_time()
    {
        using var t = new TestWorld { FrameTime = 0.1f };
        // Ten frames of 0.1 s make 1 s unscaled and 0.5 s of game time, so the two clocks must
        // part by exactly the scale.
        t.World.Time.TimeScale = 0.5f;
        t.Frames(10);
        Assert.Equal(0.5f, t.World.Time.Time, 4);
        Assert.Equal(1f, t.World.Time.UnscaledTime, 4);
        Assert.Equal(0.05f, t.World.Time.DeltaTime, 5);
        Assert.Equal(0.1f, t.World.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, t.World.Time.SmoothDeltaTime, 3);
    }
}
