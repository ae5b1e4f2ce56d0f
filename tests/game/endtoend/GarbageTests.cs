using Slingline.Game.Flow;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>
/// Play makes no garbage, from the first landing to the win screen: a level played again, and a
/// first play in a new world. Each is weighed over two plays alike, and only a frame that allocates
/// in both counts: the game is deterministic, so what it allocates comes again at the same frame,
/// while on a busy machine the runtime now and then books a few kilobytes to this thread at a
/// random frame of one play (never seen in a quiet run, not yet explained).
/// </summary>
public class GarbageTests
{
    const int MaxFrames = 60 * 90;

    /// <summary>The bytes this thread allocated in every frame (the built-in player included), in room taken up front.</summary>
    sealed class FrameBytes : IBeforeStep, IAfterFrame
    {
        readonly long[] _bytes = new long[MaxFrames];
        long _mark;
        bool _loaded;

        public int Count { get; private set; }
        public bool On { get; set; }

        public FrameBytes(World world) => world.Scenes.SceneLoaded += _ => _loaded = true;

        void IBeforeStep.BeforeStep(FrameDriver frame) => _mark = GC.GetAllocatedBytesForCurrentThread();

        void IAfterFrame.AfterFrame(FrameDriver frame)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _mark;
            // a frame that loads a scene may allocate
            if (On && !_loaded && Count < _bytes.Length) _bytes[Count++] = bytes;
            _loaded = false;
        }

        /// <summary>The frames weighed so far, as one play; the next play starts from none.</summary>
        public long[] TakePlay()
        {
            var play = _bytes[..Count];
            Count = 0;
            return play;
        }
    }

    static string Allocating(long[] play)
    {
        var found = new List<string>();
        for (int i = 0; i < play.Length; i++)
            if (play[i] != 0) found.Add($"frame {i}: {play[i]} bytes");
        return found.Count == 0 ? "none" : string.Join(", ", found);
    }

    static bool Won() => LevelUI.ui?.ScreenLevelCompleted is { ActiveInHierarchy: true };

    [Fact]
    public void A_level_played_again_allocates_nothing_from_the_first_landing_to_the_win_screen()
    {
        using var run = ShippedLevel.Load(1);
        var bytes = Weigh(run);
        // a first play: compiling the code and the first-time room of the process are not counted
        Assert.True(run.FramesUntil(Won, MaxFrames), $"the first play was not won; the player is {run.Brain()?.myState}");

        var plays = new long[2][];
        for (int i = 0; i < plays.Length; i++)
        {
            run.LoadScene(1);
            run.ClearLog(); // the test's own log keeps its room
            plays[i] = PlayToTheWin(run, bytes);
        }
        AssertNoFrameAllocatesInBoth(plays[0], plays[1]);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_first_play_in_a_new_world_allocates_nothing_from_the_first_landing_to_the_win_screen()
    {
        // the process's first-time costs (compiling, the runtime's caches) are paid in another world;
        // what a new world makes for itself in play (lists, pools, buffers) counts
        using (var warm = ShippedLevel.Load(1))
        {
            warm.Autoplay(new Autoplayer());
            Assert.True(warm.FramesUntil(Won, MaxFrames), $"the warm-up play was not won; the player is {warm.Brain()?.myState}");
        }
        var plays = new long[2][];
        for (int i = 0; i < plays.Length; i++)
        {
            using var run = ShippedLevel.Load(1);
            var bytes = Weigh(run);
            run.ReserveLog(10_000);
            plays[i] = PlayToTheWin(run, bytes);
            Assert.Empty(run.Problems);
        }
        AssertNoFrameAllocatesInBoth(plays[0], plays[1]);
    }

    static FrameBytes Weigh(TestWorld run)
    {
        var bytes = new FrameBytes(run.World);
        // first in the loop, so the built-in player's own garbage counts too
        run.Driver.AddBeforeStep(bytes);
        run.Driver.AddAfterFrame(bytes);
        run.Autoplay(new Autoplayer());
        return bytes;
    }

    /// <summary>Plays to the first landing, then weighs every frame to the win screen.</summary>
    static long[] PlayToTheWin(TestWorld run, FrameBytes bytes)
    {
        Assert.True(run.FramesUntil(() => run.Brain()?.Landed_Platform != null, MaxFrames), "the player never landed");
        bytes.On = true;
        Assert.True(run.FramesUntil(Won, MaxFrames), $"the play was not won; the player is {run.Brain()?.myState}");
        bytes.On = false;
        var play = bytes.TakePlay();
        Assert.True(play.Length > 300, $"only {play.Length} frames were measured");
        return play;
    }

    static void AssertNoFrameAllocatesInBoth(long[] first, long[] second)
    {
        var both = new List<int>();
        for (int i = 0; i < Math.Min(first.Length, second.Length); i++)
            if (first[i] != 0 && second[i] != 0) both.Add(i);
        Assert.True(both.Count == 0, $"frames {string.Join(", ", both)} allocated in both plays; first play: {Allocating(first)}; second: {Allocating(second)}");
    }
}
