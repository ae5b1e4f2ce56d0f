using Slingline.Game.Flow;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>Play makes no garbage, from the first landing to the win screen: a level played again, and a first play in a new world.</summary>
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

        public string Allocating()
        {
            var found = new List<string>();
            for (int i = 0; i < Count; i++)
                if (_bytes[i] != 0) found.Add($"frame {i}: {_bytes[i]} bytes");
            return string.Join(", ", found);
        }
    }

    static bool Won() => LevelUI.ui?.ScreenLevelCompleted is { ActiveInHierarchy: true };

    [Fact]
    public void A_level_played_again_allocates_nothing_from_the_first_landing_to_the_win_screen()
    {
        using var run = ShippedLevel.Load(1);
        var bytes = Weigh(run);
        // a first play: compiling the code and the first-time room of the process are not counted
        Assert.True(run.FramesUntil(Won, MaxFrames), $"the first play was not won; the player is {run.Brain()?.myState}");

        run.LoadScene(1);
        run.ClearLog(); // the test's own log keeps its room
        AssertNoGarbageToTheWin(run, bytes);
    }

    [Fact]
    public void A_first_play_in_a_new_world_allocates_nothing_from_the_first_landing_to_the_win_screen()
    {
        // the process's first-time costs (compiling, the runtime's caches) are paid in another world;
        // what this world makes for itself in play (lists, pools, buffers) counts
        using (var warm = ShippedLevel.Load(1))
        {
            warm.Autoplay(new Autoplayer());
            Assert.True(warm.FramesUntil(Won, MaxFrames), $"the warm-up play was not won; the player is {warm.Brain()?.myState}");
        }
        using var run = ShippedLevel.Load(1);
        var bytes = Weigh(run);
        run.ReserveLog(10_000);
        AssertNoGarbageToTheWin(run, bytes);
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

    static void AssertNoGarbageToTheWin(TestWorld run, FrameBytes bytes)
    {
        Assert.True(run.FramesUntil(() => run.Brain()?.Landed_Platform != null, MaxFrames), "the player never landed");
        bytes.On = true;
        Assert.True(run.FramesUntil(Won, MaxFrames), $"the play was not won; the player is {run.Brain()?.myState}");
        bytes.On = false;

        Assert.True(bytes.Count > 300, $"only {bytes.Count} frames were measured");
        Assert.True(bytes.Allocating() == "", $"of {bytes.Count} frames these allocated: {bytes.Allocating()}");
        Assert.Empty(run.Problems);
    }
}
