/*
 * Checks at which frame, and at which point of it, a routine resumes from the different Wait
 * values, and what becomes of its handle afterwards. Bodies note the frame count or bump a
 * counter, the TestWorld is stepped by hand, and the asserts compare the notes with frames worked
 * out from a frame time of 0.1 s. The last test runs one iterator object over and over to measure
 * the scheduler's garbage.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Routines;

public class WaitTests
{
    sealed class Host : Component { }

    static (TestWorld t, Host host) Make()
    {
        var t = new TestWorld { FrameTime = 0.1f };
        var host = new Host();
        t.Spawn("Host", host);
        return (t, host);
    }

    /// <summary>
    /// The frame comes in as a function so that it is read at each log call; a plain int would be
    /// fixed when the routine is made.
    /// </summary>
    static IEnumerator<Wait> Mark(List<string> log, Func<int> frame, Wait wait, string name)
    {
        log.Add($"{name}:start@{frame()}");
        yield return wait;
        log.Add($"{name}:resumed@{frame()}");
    }

    [Fact]
    public void Each_wait_resumes_at_its_point_of_the_frame()
    {
        var (t, host) = Make();
        using var _ = t;
        var log = new List<string>();
        int Frame() => t.World.Time.FrameCount;
        host.StartRoutine(Mark(log, Frame, Wait.NextFrame, "next"));
        host.StartRoutine(Mark(log, Frame, Wait.EndOfFrame, "eof"));
        host.StartRoutine(Mark(log, Frame, Wait.NextPhysicsStep, "physics"));
        host.StartRoutine(Mark(log, Frame, Wait.Seconds(0.25f), "seconds"));
        t.Frames(1);
        // frame 1: a 0.1 s frame holds five 0.02 s physics steps, then the end of the frame
        Assert.Contains("physics:resumed@1", log);
        Assert.Contains("next:resumed@1", log);
        Assert.Contains("eof:resumed@1", log);
        Assert.DoesNotContain(log, l => l.StartsWith("seconds:resumed"));
        // Frame 2 stands at 0.2 s and frame 3 at 0.3 s, so a wait of 0.25 s is first over in frame
        // 3.
        t.Frames(2);
        Assert.Contains("seconds:resumed@3", log);
    }

    [Fact]
    public void A_wait_yielded_inside_a_frame_routine_never_resumes_in_the_same_frame()
    {
        var (t, host) = Make();
        using var _ = t;
        var frames = new List<int>();
        IEnumerator<Wait> Body()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(t.World.Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
        host.StartRoutine(Body());
        t.Frames(5);
        // StartRoutine runs the body to its first yield before a frame has passed, hence the 0;
        // the later entries are one frame apart.
        Assert.Equal(new[] { 0, 1, 2 }, frames);
    }

    [Fact]
    public void Real_seconds_ignore_time_scale_and_scaled_seconds_follow_it()
    {
        var (t, host) = Make();
        using var _ = t;
        t.World.Time.TimeScale = 0.5f;
        int scaledAt = -1, realAt = -1;
        IEnumerator<Wait> Scaled() { yield return Wait.Seconds(0.5f); scaledAt = t.World.Time.FrameCount; }
        IEnumerator<Wait> Real() { yield return Wait.RealSeconds(0.5f); realAt = t.World.Time.FrameCount; }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        t.Frames(12);
        // Real time needs five frames of 0.1 s to make 0.5 s. At scale 0.5 a frame adds 0.05 s of
        // scaled time, so the other wait takes ten.
        Assert.Equal(5, realAt);
        Assert.Equal(10, scaledAt);
    }

    [Fact]
    public void Until_is_checked_once_per_frame_and_stop_by_handle_ends_the_routine()
    {
        var (t, host) = Make();
        using var _ = t;
        int checks = 0; bool flag = false; bool reached = false, stoppedReached = false;
        IEnumerator<Wait> Body(Action mark) { yield return Wait.Until(() => { checks++; return flag; }); mark(); }
        host.StartRoutine(Body(() => reached = true));
        var stopped = host.StartRoutine(Body(() => stoppedReached = true));
        t.Frames(3);
        // Two routines, checked once in each of three frames; starting them does not call the
        // predicate.
        Assert.Equal(6, checks);
        // Stopped before flag turns true, so its mark must not run although its condition would
        // now hold.
        stopped.Stop();
        flag = true;
        t.Frames(1);
        Assert.True(reached);
        Assert.False(stoppedReached);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive_and_an_unknown_yield_is_an_error()
    {
        var (t, host) = Make();
        using var _ = t;
        int ticks = 0;
        IEnumerator<Wait> Ticker() { while (true) { ticks++; yield return Wait.NextFrame; } }
        // A default Wait is the unknown yield here: it is logged as an error, and the Ticker
        // beside it goes on.
        IEnumerator<Wait> Bad() { yield return default; }
        var r = host.StartRoutine(Ticker());
        host.StartRoutine(Bad());
        t.Frames(2);
        host.Object.SetActive(false);
        var before = ticks;
        t.Frames(2);
        Assert.Equal(before, ticks);
        Assert.False(r.IsRunning);
        Assert.Contains(t.Errors, e => e.Contains("not a wait"));
    }

    // a body that can be run again, so the measure sees the scheduler's garbage alone
    sealed class Steps : IEnumerator<Wait>
    {
        public Wait[] Waits = Array.Empty<Wait>();
        int _at = -1;
        /// <summary>
        /// Rewinds to before the first element and returns the same object, so a restart allocates
        /// nothing.
        /// </summary>
        public Steps Again() { _at = -1; return this; }
        public Wait Current => Waits[_at];
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_at < Waits.Length;
        public void Reset() => _at = -1;
        public void Dispose() { }
    }

    [Fact]
    public void A_finished_routines_room_is_reused_without_garbage_and_its_old_handle_stays_finished()
    {
        var (t, host) = Make();
        using var _ = t;
        var steps = new Steps { Waits = new[] { Wait.NextFrame, Wait.Seconds(0.15f), Wait.NextPhysicsStep, Wait.EndOfFrame, Wait.RealSeconds(0.1f) } };
        var old = host.StartRoutine(steps.Again());
        t.Frames(6);
        Assert.False(old.IsRunning);

        var next = host.StartRoutine(steps.Again());
        Assert.True(next.IsRunning);
        Assert.NotEqual(old, next);
        // The handle of the finished run must not come alive when its room is taken again: its
        // owner is null, and Stop on it leaves the new run going.
        Assert.False(old.IsRunning);
        Assert.Null(old.Owner);
        old.Stop();
        Assert.True(next.IsRunning);
        Assert.Same(host, next.Owner);
        t.Frames(6);
        Assert.False(next.IsRunning);

        // Two full runs have come before, so room for one routine already exists and the loop
        // measures reuse alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            var r = host.StartRoutine(steps.Again());
            t.Frames(6);
            Assert.False(r.IsRunning);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, t.World.Routines.Count);
    }
}
