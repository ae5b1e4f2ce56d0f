using Slingline.Testing;
using System.Text.Json;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>
/// The shipped levels, played by the built-in player through the pointer alone: all of them in a row,
/// and every jump of each timed on that same play.
/// </summary>
[RunsLong]
public class AutoplayTests(ShippedChain shipped, ITestOutputHelper output) : IClassFixture<ShippedChain>
{
    const int FramesPerLevel = ShippedChain.FramesPerLevel;

    [Fact]
    public void All_levels_are_won_in_a_row_and_the_progress_and_reports_are_stored()
    {
        var chain = shipped.Played;
        var run = chain.Run;
        Assert.True(chain.ThirdLevelWon, chain.Stop);
        // level 3 ends in an achievement wall: the highest gate flown through is kept and shows its title
        Assert.True(chain.WallEntered, "the player flew through no gate of the wall");
        Assert.Equal(4f, Assert.Single(chain.ReachedTitleHeights), 2);
        Assert.True(chain.LastLevelWon, chain.Stop);
        Assert.True(chain.BackAtLevelTwo, "after the last level play goes on at build index 2");

        var settings = JsonDocument.Parse(File.ReadAllText(run.DataFile("settings.json"))).RootElement;
        Assert.Equal(2, settings.GetProperty("CurrentIndex").GetInt32());
        int last = ShippedLevel.LastLevel;
        Assert.Equal(last, settings.GetProperty("HighestIndex").GetInt32());
        Assert.Equal(1, settings.GetProperty("GameCompleted").GetInt32());

        var reports = File.ReadAllLines(run.DataFile("analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var started = reports.Where(r => r.GetProperty("event").GetString() == "game_started").Select(r => r.GetProperty("level").GetString()).ToList();
        var finished = reports.Where(r => r.GetProperty("event").GetString() == "game_finished").ToList();
        var levels = Enumerable.Range(1, last).Select(n => n.ToString()).ToArray();
        // one start per scene load (the loading scene is level 0, the replayed level 2 counts on from the last), one finish per level end
        Assert.Equal(levels.Prepend("0").Append((2 + last).ToString()), started);
        Assert.Equal(levels, finished.Select(r => r.GetProperty("level").GetString()));
        Assert.All(finished, r => Assert.True(r.GetProperty("won").GetBoolean()));
        Assert.Empty(run.Problems);
    }

    [Theory]
    [MemberData(nameof(ShippedLevel.Levels), MemberType = typeof(ShippedLevel))]
    public void Every_jump_of_a_shipped_level_takes_a_snappy_time_from_release_to_landing(int level)
    {
        var chain = shipped.Played;
        var play = chain.Clock.Level(level);
        Assert.True(play != null, $"the run never reached level {level}: {chain.Stop}");
        foreach (var j in play.Jumps)
            output.WriteLine($"level {j.Level} chunk {j.FromChunk} -> next: {j.Seconds:0.00} s{(j.ViaTrampoline ? " (trampoline)" : "")}, {j.FramesInsideSolid} frames inside something solid");
        Assert.True(play.Won && play.Frames <= FramesPerLevel, $"level {level} was not won in {FramesPerLevel} frames: {(play.Died ? "the player died" : $"{play.Frames} frames played")}");
        Assert.NotEmpty(play.Jumps);
        // long enough to follow with the eye, short enough to keep the loop near three seconds a jump;
        // a trampoline adds its own fixed bounce after the swing
        Assert.All(play.Jumps, j => Assert.InRange(j.Seconds, 0.6f, j.ViaTrampoline ? 2.5f + Trampoline.BounceSeconds : 2.5f));
        // the swing flies over the decks and columns, never through them
        Assert.All(play.Jumps, j => Assert.Equal(0, j.FramesInsideSolid));
    }
}

/// <summary>A miss played by the built-in player, apart from the long run above so both start at once.</summary>
public class AutoplayMissTests
{
    const int FramesPerLevel = ShippedChain.FramesPerLevel;

    [Fact]
    public void Under_pulling_falls_short_dies_and_shows_the_lose_screen_a_second_later()
    {
        // level 2: on level 1 the tutorial refuses a swing that short
        using var run = ShippedLevel.Load(2);
        run.Autoplay(new Autoplayer { underPull = true });
        Assert.True(run.FramesUntil(() => run.Brain()?.PlayerDead == true, FramesPerLevel), $"the player never died; it is {run.Brain()?.myState} at {run.Brain()?.Transform.Position}");
        var dead = run.Brain()!;
        Assert.Equal(PlayerStates.Dead, dead.myState);
        Assert.Equal(0, dead.Landed_Platform!.ChunkNumberID); // it never reached the second chunk
        Assert.Contains("rope created", run.Lines); // it did swing: a short swing, not a refused one

        var ui = LevelUI.ui!;
        run.Frames(50);
        Assert.False(ui.ScreenLevelFailed!.ActiveInHierarchy); // not yet: the lose screen waits a second
        Assert.True(run.FramesUntil(() => ui.ScreenLevelFailed.ActiveInHierarchy, 30));
        Assert.Equal(PlayerStates.Dead, run.Brain()!.myState);

        // the built-in player retries, which reloads the same level
        Assert.True(run.FramesUntil(() => run.Brain() is { myState: PlayerStates.Falling or PlayerStates.Idle, PlayerDead: false }, 300));
        Assert.Equal(2, run.BuildIndex());
    }
}
