/*
 * Checks that a forked DifficultyProbe gives the same verdict as one that loaded the level itself.
 * A try runs ToEdge, then Hold for a number of frames, then Release, which returns whether the
 * jump landed and leaves the probe spent. One test forks in the middle of a held press, the other
 * forks the loaded level before the run to the edge.
 */
using Slingline.Game.Toolkit;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

[RunsLong]
public class DifficultyProbeTests
{
    [Fact]
    public void A_try_from_a_fork_of_the_held_press_lands_exactly_when_a_try_from_a_fresh_load_does()
    {
        const int level = 5, from = 1;
        // too short, either side of each edge of the jump's window (55 to 101 frames when this was written), too long
        int[] holds = { 4, 54, 55, 80, 101, 102, 166 };
        var fresh = holds.Select(h =>
        {
            using var probe = new DifficultyProbe(TestWorld.RepoContent, level);
            probe.ToEdge(from);
            probe.Hold(h);
            return probe.Release();
        }).ToArray();

        using var holding = new DifficultyProbe(TestWorld.RepoContent, level);
        holding.ToEdge(from);
        int held = 0;
        var forked = holds.Select(h =>
        {
            // Hold adds to the press so far, so only the difference is passed: 4, 50, 1, 25, 21,
            // 1, 64. This needs the holds in rising order.
            holding.Hold(h - held);
            held = h;
            // Release spends only the fork; the holding probe keeps its press for the next, longer
            // hold.
            using var probe = holding.Fork();
            return probe.Release();
        }).ToArray();

        Assert.Equal(fresh, forked);
        // Both outcomes must occur, or the equality above could pass on identical answers that say
        // nothing about the window.
        Assert.Contains(true, fresh);
        Assert.Contains(false, fresh);
        Assert.True(fresh[0] == false && fresh[^1] == false, $"expected too short and too long a hold to fail: {string.Join(", ", fresh)}");

        // a released probe is spent
        using var spent = holding.Fork();
        spent.Release();
        Assert.Throws<InvalidOperationException>(() => spent.Hold(1));
        Assert.Throws<InvalidOperationException>(() => spent.Fork());
    }

    [Fact]
    public void A_jump_from_a_fork_of_the_loaded_level_lands_exactly_when_one_from_a_fresh_load_does()
    {
        const int level = 5, from = 1;
        // either side of each edge of the jump's window
        int[] holds = { 54, 55, 101, 102 };
        using var loaded = new DifficultyProbe(TestWorld.RepoContent, level);
        // Jumps are counted from zero, so the level needs more than one for the jump at index 1 to
        // exist.
        Assert.True(loaded.JumpCount() > from);
        var fresh = new bool[holds.Length];
        var forked = new bool[holds.Length];
        for (int i = 0; i < holds.Length; i++)
        {
            using (var probe = new DifficultyProbe(TestWorld.RepoContent, level))
            {
                probe.ToEdge(from);
                probe.Hold(holds[i]);
                fresh[i] = probe.Release();
            }
            // every other time the loaded probe has played since: it loads again before it is forked
            if (i % 2 == 1) loaded.ToEdge(0);
            using (var probe = loaded.ForkLoaded())
            {
                probe.ToEdge(from);
                probe.Hold(holds[i]);
                forked[i] = probe.Release();
            }
        }
        Assert.Equal(fresh, forked);
        Assert.Contains(true, fresh);
        Assert.Contains(false, fresh);
    }
}
