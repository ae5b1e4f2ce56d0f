/*
 * Checks that shortcuts in timing jumps don't change how a jump plays out. The first class drives
 * a DifficultyProbe through ToEdge, Hold and Release, and compares probes loaded from scratch with
 * probes forked from a held press or from the loaded level. The second steps two worlds with
 * identical pointer input, one of them with Undrawn set, and compares the players frame by frame.
 * Both run shipped level 5 and require equality, so they rely on the game playing the same way on
 * every run.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Platform.Ropes;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Testing;

namespace Slingline.Game.Tests.Autoplay;

[RunsLong]
public class DifficultyProbeTests
{
    [Fact]
    public void A_try_from_a_fork_of_the_held_press_lands_exactly_when_a_try_from_a_fresh_load_does()
    {
        const int level = 5, from = 1;
        // too short, either side of each edge of the jump's window (55 to 101 frames when this was written), too long
        int[] holds = { 4, 54, 55, 80, 101, 102, 166 };
        // The reference results: a new load for each hold, so no try can inherit state from the
        // one before.
        var fresh = holds.Select(h =>
        {
            using var probe = new DifficultyProbe(ShippedLevel.Options, level);
            probe.ToEdge(from);
            probe.Hold(h);
            return probe.Release();
        }).ToArray();

        using var holding = new DifficultyProbe(ShippedLevel.Options, level);
        holding.ToEdge(from);
        int held = 0;
        var forked = holds.Select(h =>
        {
            // Hold adds to the press already made, so just the difference is passed: 4, then 50,
            // 1, 25, 21, 1 and 64 frames, 166 in total. The holds must therefore stay in ascending
            // order.
            holding.Hold(h - held);
            held = h;
            // Release is called on the fork, which leaves the press in the parent going for the
            // next, longer hold.
            using var probe = holding.Fork();
            return probe.Release();
        }).ToArray();

        Assert.Equal(fresh, forked);
        // Equal arrays prove little if all tries end alike, so at least one landing and one miss
        // are required.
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
        using var loaded = new DifficultyProbe(ShippedLevel.Options, level);
        // Jumps are counted from 0, so playing jump 1 needs a level with at least two.
        Assert.True(loaded.JumpCount() > from);
        var fresh = new bool[holds.Length];
        var forked = new bool[holds.Length];
        for (int i = 0; i < holds.Length; i++)
        {
            using (var probe = new DifficultyProbe(ShippedLevel.Options, level))
            {
                probe.ToEdge(from);
                probe.Hold(holds[i]);
                fresh[i] = probe.Release();
            }
            // every other time the loaded probe has played since: it loads again before it is forked
            if (i % 2 == 1) loaded.ToEdge(0);
            // At i = 1 and 3 the parent has just been played to its first edge, at 0 and 2 it has
            // not, so both states of the parent are forked.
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

[RunsLong]
public class UndrawnWorldTests
{
    static World Level(bool undrawn)
    {
        // Both worlds share the seed, content and packages. Undrawn is the one difference, so a
        // mismatch in play can be put down to it.
        var world = new World(new WorldOptions
        {
            ContentRoot = TestWorld.RepoContent,
            Seed = 1,
            ComponentAssemblies = new[] { typeof(DifficultyProbe).Assembly },
            Packages = StandardPackages.List,
            Undrawn = undrawn,
        });
        world.Service<Application>().IsHeadless = true;
        Assert.True(world.Scenes.LoadSceneNow(5));
        return world;
    }

    [Fact]
    public void An_undrawn_world_plays_a_jump_exactly_as_a_drawn_one_without_making_the_rope_tube()
    {
        using var drawn = Level(undrawn: false);
        using var undrawn = Level(undrawn: true);
        var worlds = new[] { drawn, undrawn };
        var players = worlds.Select(w => w.FindFirst<PlayerBrain>()!).ToArray();
        int tubeVertices = 0;
        // up to the first edge, a pull-back that swings the player onto the next deck, and the landing
        int held = 0, after = 0;
        // At most 1200 frames; the loop normally ends sooner, 240 frames after the press is let
        // go.
        for (int frame = 0; frame < 60 * 20 && after < 240; frame++)
        {
            // The press starts when the first player waits at the edge and then runs on whatever
            // the state, because held is above 0. At 80 it ends for good, so waiting at the next
            // edge doesn't start another.
            bool press = held < 80 && (held > 0 || players[0].myState == PlayerStates.WaitingAtEdge);
            if (press) held++;
            else if (held > 0) after++;
            foreach (var w in worlds)
            {
                w.Input.SetPointer(press, new Vector2(w.Screen.Width * 0.5f, w.Screen.Height * 0.6f));
                w.Step(DifficultyProbe.DefaultFrameTime);
            }
            Assert.Equal(players[0].Transform.Position, players[1].Transform.Position);
            Assert.Equal(players[0].myState, players[1].myState);
            // The peak over all frames is kept, so a tube that is gone again by the last frame
            // still counts.
            tubeVertices = Math.Max(tubeVertices, drawn.FindAll<ExtrudedRopeRenderer>().Sum(r => r.Mesh.VertexCount));
            Assert.All(undrawn.FindAll<ExtrudedRopeRenderer>(), r => Assert.Equal(0, r.Mesh.VertexCount));
        }
        // These two counts show that the loop ran its full course and was not cut off by the frame
        // limit.
        Assert.Equal(80, held);
        Assert.Equal(240, after);
        Assert.True(tubeVertices > 0, "the drawn world never built its rope's tube");
        var chunks = drawn.FindFirst<ChunksSpawner>()!.PlatformChunks;
        Assert.True(players[0].Landed_Platform == chunks[1], $"expected the swing to land on the second chunk: it is {players[0].myState} on {players[0].Landed_Platform?.Object.Name ?? "nothing"}");
    }
}
