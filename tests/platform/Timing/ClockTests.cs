/*
 * Checks how the world's clock turns frame times into fixed physics steps and scaled game time.
 * Each test sets FrameTime on a TestWorld, runs frames and reads the results from the clock or
 * from a StepCounter spawned in the world. The expected counts rest on a fixed step of 0.02 s.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Timing;

public class ClockTests
{
    /// <summary>
    /// Both callbacks read the same DeltaTime property, which has to give the fixed step inside
    /// FixedUpdate and the frame's time inside Update.
    /// </summary>
    sealed class StepCounter : Component, IFixedUpdate, IUpdate
    {
        public int Steps, Frames;
        public float LastFixedDelta, LastDelta;
        public void FixedUpdate() { Steps++; LastFixedDelta = World.Time.DeltaTime; }
        public void Update() { Frames++; LastDelta = World.Time.DeltaTime; }
    }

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
        // Time too short for a step must be kept: frames of 0.01 s yield one step every second
        // frame, so ten frames give 5.
        t.Frames(frames);
        Assert.Equal(expectedSteps, c.Steps);
        Assert.Equal(0.02f, c.LastFixedDelta, 6);
        Assert.Equal(frameTime, c.LastDelta, 6);
    }

    [Fact]
    public void A_stalled_frame_is_clamped_and_the_steps_per_frame_are_bounded()
    {
        using var t = new TestWorld { FrameTime = 5f };
        var c = new StepCounter();
        t.Spawn("C", c);
        t.Frames(1);
        // Unbounded, 5 s would be 250 steps of 0.02 s. The time beyond the limit is dropped, so
        // the next frame adds exactly one step.
        Assert.Equal(t.World.Time.MaxStepsPerFrame, c.Steps);
        Assert.True(t.World.Time.DeltaTime <= t.World.Time.MaximumDeltaTime);
        t.FrameTime = 0.02f;
        t.Frames(1);
        Assert.Equal(t.World.Time.MaxStepsPerFrame + 1, c.Steps); // no backlog spiral
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_unscaled_time()
    {
        using var t = new TestWorld { FrameTime = 0.1f };
        t.World.Time.TimeScale = 0.5f;
        t.Frames(10);
        // Ten frames of 0.1 s make 1 s unscaled and, at scale 0.5, 0.5 s of game time.
        Assert.Equal(0.5f, t.World.Time.Time, 4);
        Assert.Equal(1f, t.World.Time.UnscaledTime, 4);
        Assert.Equal(0.05f, t.World.Time.DeltaTime, 5);
        Assert.Equal(0.1f, t.World.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, t.World.Time.SmoothDeltaTime, 3);
    }
}
