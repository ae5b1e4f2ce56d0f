/*
 * Runs two small coroutine bodies under RoutineLoop and checks when their iterators are made,
 * reused or dropped. Both bodies loop forever and yield Wait.Rest at the end of a run, which
 * leaves the iterator ready for a later Start. Host takes no Pass, so stopping it midway costs it
 * its iterator; Blender watches its Pass and keeps the one it has. The tests step a TestWorld by
 * hand and read the counters and log the bodies leave behind.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Routines;

public class RoutineLoopTests
{
    sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public int Made, Ends;
        public bool Quiet;
        public string Next = "";
        public RoutineLoop? Loop;

        /// <summary>
        /// The code above the loop runs once per iterator, so the local keeps its number across
        /// runs and the log shows which iterator served a run.
        /// </summary>
        public IEnumerator<Wait> Body()
        {
            int iterator = ++Made;
            while (true)
            {
                // Copied at the start because an overlapping run may change Next before this one
                // ends: b starts while a still has to log its end.
                var name = Next;
                // Building the string allocates, so the measured runs set Quiet.
                if (!Quiet) Log.Add($"{name} begins on {iterator}");
                yield return Wait.NextFrame;
                yield return Wait.NextFrame;
                Ends++;
                if (!Quiet) Log.Add($"{name} ends");
                yield return Wait.Rest;
            }
        }
    }

    static (TestWorld t, Host host) Make()
    {
        var t = new TestWorld();
        var host = new Host();
        t.Spawn("Host", host);
        host.Loop = new RoutineLoop(host, host.Body);
        return (t, host);
    }

    Routine Run(Host host, string name)
    {
        // Set before Start, since the body runs up to its first yield inside Start and reads Next
        // there.
        host.Next = name;
        return host.Loop!.Start();
    }

    [Fact]
    public void Each_run_starts_at_once_overlapping_runs_get_iterators_of_their_own_and_rested_ones_are_reused()
    {
        var (t, host) = Make();
        using var _ = t;

        var a = Run(host, "a");
        Assert.Equal(new[] { "a begins on 1" }, host.Log);
        t.Frames();
        var b = Run(host, "b");
        Assert.Equal("b begins on 2", host.Log[^1]);
        t.Frames(3);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.Equal(new[] { "a begins on 1", "b begins on 2", "a ends", "b ends" }, host.Log);

        // Both iterators rest by now. The one that rested first, number 1, is taken again, so Made
        // stays at 2.
        Run(host, "c");
        Assert.Equal("c begins on 1", host.Log[^1]);
        Assert.Equal(2, host.Made);
        t.Frames(3);

        host.Quiet = true;
        int ends = host.Ends;
        // The earlier runs have made the iterators and the scheduler's room, so this counts the
        // cost of a repeat run, which must be zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Run(host, "again");
            t.Frames(3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(ends + 10, host.Ends);
        Assert.Equal(2, host.Made);
    }

    [Fact]
    public void A_run_stopped_midway_drops_its_iterator_and_the_next_run_begins_from_the_top()
    {
        var (t, host) = Make();
        using var _ = t;
        var a = Run(host, "a");
        t.Frames();
        a.Stop();
        t.Frames(3);
        Assert.DoesNotContain("a ends", host.Log);

        var b = Run(host, "b");
        // Iterator 1 was abandoned between two yields, so this run needs a new one.
        Assert.Equal("b begins on 2", host.Log[^1]);
        // the owner going inactive stops a run too
        host.Object.SetActive(false);
        Assert.False(b.IsRunning);
        host.Object.SetActive(true);
        Run(host, "c");
        t.Frames(3);
        Assert.Equal(new[] { "a begins on 1", "b begins on 2", "c begins on 3", "c ends" }, host.Log);
        Assert.Empty(t.Errors);
    }

    sealed class Blender : Component
    {
        public int Steps, Made;
        public RoutineLoop? Loop;

        public IEnumerator<Wait> Body(RoutineLoop.Pass pass)
        {
            Made++;
            while (true)
            {
                for (int i = 0; i < 3; i++)
                {
                    Steps++;
                    yield return Wait.NextFrame;
                    // Checked after each resume: a stopped run leaves the for loop without another
                    // step and reaches Wait.Rest, so the same iterator can begin again with i at
                    // 0.
                    if (pass.Stopped) break;
                }
                yield return Wait.Rest;
            }
        }
    }

    [Fact]
    public void A_body_that_heeds_its_pass_is_stopped_at_once_and_keeps_its_iterator_for_the_takeover()
    {
        using var t = new TestWorld();
        var blender = new Blender();
        t.Spawn("Blender", blender);
        blender.Loop = new RoutineLoop(blender, blender.Body);
        var first = blender.Loop.Start();
        t.Frames();
        // one takeover first: the scheduler takes room for the stopped run and the new one
        first.Stop();
        first = blender.Loop.Start();
        t.Frames();

        bool stoppedAtOnce = true, begunAtOnce = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // a newer run takes over from the one still running
            first.Stop();
            stoppedAtOnce &= !first.IsRunning;
            int steps = blender.Steps;
            first = blender.Loop.Start();
            begunAtOnce &= blender.Steps == steps + 1;
            t.Frames();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(stoppedAtOnce);
        Assert.True(begunAtOnce);
        Assert.Equal(1, blender.Made);
        t.Frames(5);
        Assert.False(first.IsRunning);
        // a step at each start and each frame, and the last run finishes its third
        Assert.Equal(2 + 2 + 10 * 2 + 1, blender.Steps);
    }
}
