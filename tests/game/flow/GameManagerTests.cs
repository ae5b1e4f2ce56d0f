/*
 * Checks how the game manager turns scene loads into stored progress, a level number and start
 * events, using worlds of empty scenes. LoadLevel fakes a finished load, which updates
 * CurrentIndex and HighestIndex in the settings and then the level screens, while LoadNextLevel
 * and RestartLevel go through the real build list and need a frame to finish. The manager, the
 * screens and the started event are reached through statics tied to the current world, so each
 * test creates its fixture first and disposes it at the end.
 */
using Slingline.Game.Flow;

namespace Slingline.Game.Tests.Flow;

/// <summary>
/// Covers what one manager does on a load, and how its static access points behave across
/// relaunches, duplicates, disposed worlds and threads.
/// </summary>
public class GameManagerTests
{
    /// <summary>
    /// The label is the build index until the game is completed, then the build index plus the
    /// highest index: index 2 with highest 5 shows 7. The row loading 3, 4, 5, 3 shows that going
    /// back lowers the current level but not the highest. Index 0 alone stores no HighestIndex, yet
    /// HighestLevel still reads 1.
    /// </summary>
    public static TheoryData<string, int[], int, int?, int, int, int> Loads => new()
    {
        // stored before, build indexes loaded, then: "CurrentIndex", "HighestIndex" (null: absent), CurrentLevel, HighestLevel, displayLevel
        { "fresh", new[] { 0 }, 0, null, 0, 1, 0 },
        { "fresh", new[] { 1 }, 1, 1, 1, 1, 1 },
        { "fresh", new[] { 3, 4, 5 }, 5, 5, 5, 5, 5 },
        { "fresh", new[] { 3, 4, 5, 3 }, 3, 5, 3, 5, 3 },
        { "completed", new[] { 2 }, 2, 5, 2, 5, 7 },
        { "completed", new[] { 5 }, 5, 5, 5, 5, 10 },
        { "completed", new[] { 0 }, 0, 5, 0, 5, 5 },
    };

    [Theory, MemberData(nameof(Loads))]
    public void Scene_load_stores_progress_and_sets_the_level_number(string before, int[] loads, int currentIndex, int? highestIndex, int currentLevel, int highestLevel, int display)
    {
        using var f = new GameFixture();
        if (before == "completed")
        {
            // Set before the manager exists, as values left by an earlier launch would be.
            f.Settings.SetInt("GameCompleted", 1);
            f.Settings.SetInt("HighestIndex", 5);
        }
        var (gm, ui) = f.CreateGame();

        foreach (var index in loads) f.LoadLevel(index);

        // The default of -99 is no valid index, so a missing key cannot pass for a stored 0.
        Assert.Equal(currentIndex, f.Settings.GetInt("CurrentIndex", -99));
        Assert.Equal(highestIndex.HasValue, f.Settings.HasKey("HighestIndex"));
        if (highestIndex.HasValue) Assert.Equal(highestIndex.Value, f.Settings.GetInt("HighestIndex"));
        Assert.Equal(currentLevel, gm.CurrentLevel);
        Assert.Equal(highestLevel, gm.HighestLevel);
        Assert.Equal(display, ui!.displayLevel);
        // one level start per load, each after the number was set
        Assert.Equal(loads.Length, ui.GameStartedWithDisplay.Count);
        Assert.Equal(display, ui.GameStartedWithDisplay[^1]);
    }

    [Fact]
    public void Progress_survives_a_relaunch()
    {
        // Owned by the test, not by a fixture: a fixture given a folder leaves it in place on
        // Dispose, so the second one finds the first one's settings.
        using var data = new Slingline.Testing.TempDir();
        using (var first = new GameFixture(data))
        {
            first.CreateGame();
            for (int i = 1; i <= 4; i++) first.LoadLevel(i);
            first.T.Frames();
        }
        using var second = new GameFixture(data);
        var (gm, ui) = second.CreateGame();
        // Loading a level below the stored highest of 4 shows that the old value is read back and
        // not overwritten by 2.
        second.LoadLevel(2);

        Assert.Equal(2, gm.CurrentLevel);
        Assert.Equal(4, gm.HighestLevel);
        Assert.Equal(2, ui!.displayLevel);
        Assert.Same(gm, GameManager.GameManagerInstance);
    }

    [Fact]
    public void Without_level_screens_the_load_stops_after_the_stored_values()
    {
        using var f = new GameFixture();
        // The screens are missing on purpose. The stored values and the manager's levels must
        // still be updated, and the error must name LevelUI.
        var (gm, _) = f.CreateGame(withUi: false);

        f.LoadLevel(3);

        Assert.Equal(3, f.Settings.GetInt("CurrentIndex"));
        Assert.Equal(3, f.Settings.GetInt("HighestIndex"));
        Assert.Equal(3, gm.CurrentLevel);
        Assert.Equal(3, gm.HighestLevel);
        Assert.Contains(f.T.Errors, e => e.Contains("LevelUI"));
    }

    [Fact]
    public void A_second_game_manager_removes_its_own_object()
    {
        using var f = new GameFixture();
        var (first, firstUi) = f.CreateGame();
        f.LoadLevel(3);
        // Gives the first manager a running game before the duplicate arrives.
        first.GameStarted = true;

        var (second, secondUi) = f.CreateGame();
        f.LoadLevel(4);
        // Lets a frame pass before the destroyed state is checked.
        f.T.Frames();

        Assert.Same(first, GameManager.GameManagerInstance);
        Assert.True(second.IsDestroyed);
        Assert.True(secondUi!.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(4, first.CurrentLevel);
        // The first manager outlives the load of level 4 and handles it alone; a start recorded by
        // the second screens would mean the load was handled twice.
        Assert.Equal(new[] { 3, 4 }, firstUi!.GameStartedWithDisplay);
        Assert.Empty(secondUi.GameStartedWithDisplay);
    }

    [Fact]
    public void A_new_world_gets_its_own_game_manager()
    {
        GameManager old;
        // The first world is disposed as soon as this statement ends, so only a stale reference to
        // its manager remains.
        using (var a = new GameFixture()) old = a.CreateGame().gm;
        using var b = new GameFixture();

        var (gm, _) = b.CreateGame();

        Assert.False(gm.IsDestroyed);
        Assert.Same(gm, GameManager.GameManagerInstance);
        Assert.NotSame(old, GameManager.GameManagerInstance);
    }

    [Fact]
    public void The_static_access_points_belong_to_the_current_world_and_go_with_it()
    {
        using var a = new GameFixture();
        var (gmA, _) = a.CreateGame();
        int raisedA = 0;
        GameManager.onGameStartedEvent += () => raisedA++;

        // a second world on another thread sees only its own manager, screens and subscribers
        (GameManager? made, GameManager? seen, LevelUI? madeUi, LevelUI? seenUi) there = default;
        int raisedB = 0;
        var other = new Thread(() =>
        {
            // This world is created, used and disposed on its own thread. What it saw is copied to
            // a local before the lambda ends, because the statics no longer lead to it after
            // disposal.
            using var b = new GameFixture();
            var (gmB, uiB) = b.CreateGame();
            GameManager.onGameStartedEvent += () => raisedB++;
            there = (gmB, GameManager.GameManagerInstance, uiB, LevelUI.ui);
            gmB.SetStartGame(true);
        });
        other.Start();
        other.Join();
        // Asserted here and not inside the thread, where a failed assertion would be an unhandled
        // exception. Join has already made the captured values complete.
        Assert.NotNull(there.made);
        Assert.Same(there.made, there.seen);
        Assert.Same(there.madeUi, there.seenUi);
        Assert.NotSame(gmA, there.seen);
        Assert.Equal(1, raisedB);
        Assert.Equal(0, raisedA);
        Assert.Same(gmA, GameManager.GameManagerInstance);

        gmA.SetStartGame(true);
        Assert.Equal(1, raisedA);

        // the disposed world takes its manager and its subscribers along
        a.Dispose();
        // The using declaration disposes this fixture again at the end of the method, so
        // GameFixture.Dispose has to tolerate a second call. The same holds for the third fixture.
        Assert.Null(GameManager.GameManagerInstance);
        Assert.Null(LevelUI.ui);
        using var c = new GameFixture();
        var (gmC, _) = c.CreateGame();
        gmC.SetStartGame(true);
        Assert.Equal(1, raisedA);

        // with no world on the thread there is nothing to subscribe to
        c.Dispose();
        Assert.Throws<InvalidOperationException>(() => GameManager.onGameStartedEvent += () => { });
    }

    [Fact]
    public void Started_event_fires_only_when_the_flag_turns_on()
    {
        using var f = new GameFixture();
        var (gm, _) = f.CreateGame();
        int raised = 0;
        // Kept in a variable because the finally block must remove the very delegate that was
        // added.
        GameStartedDelegate count = () => raised++;
        GameManager.onGameStartedEvent += count;
        try
        {
            gm.SetStartGame(true);
            gm.SetStartGame(true);
            Assert.Equal(1, raised);
            gm.SetStartGame(false);
            Assert.False(gm.GameStarted);
            Assert.Equal(1, raised);
            gm.SetStartGame(true);
            Assert.Equal(2, raised);
            Assert.True(gm.GameStarted);
        }
        finally { GameManager.onGameStartedEvent -= count; }
        gm.SetStartGame(false);
        gm.SetStartGame(true); // no subscriber: nothing to raise, flag still follows
        Assert.True(gm.GameStarted);
    }

    [Fact]
    public void Level_screens_pass_their_started_flag_to_the_game_manager()
    {
        using var f = new GameFixture();
        var (gm, ui) = f.CreateGame();
        // Set on the screens but read on the manager, in both directions, so the two flags cannot
        // drift apart.
        ui!.gameStarted = true;
        Assert.True(gm.GameStarted);
        ui.gameStarted = false;
        Assert.False(gm.GameStarted);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 7)]
    public void Level_score_is_the_stored_player_level(bool stored, int expected)
    {
        // No level is loaded here: the score comes straight from the stored PlayerLevel, and a
        // missing key gives 0.
        using var f = new GameFixture();
        if (stored) f.Settings.SetInt("PlayerLevel", 7);
        Assert.Equal(expected, f.CreateGame().gm.LevelScore);
    }
}

/// <summary>
/// Covers moving between levels through the build list, and the correction of stored values that no
/// valid game could have left.
/// </summary>
public class GameManagerLoadTests
{
    const int Last = 5;

    /// <summary>
    /// With 5 as the last level, finishing it loads index 2, marks the game completed and shows 2 +
    /// 5 = 7. From the extra scene at index 6 the highest is already 6, so the label becomes 8.
    /// </summary>
    public static TheoryData<int, int, bool, int> NextLevels => new()
    {
        // current build index, then: build index loaded, "GameCompleted" stored, label after the load
        { Last, 2, true, 2 + Last },
        { Last - 1, Last, false, Last },
        { 1, 2, false, 2 },
        // the extra scene after the levels, reached with the game manager kept (the debug overlay's
        // next scene): past the last level too; it was stored as the highest
        { Last + 1, 2, true, 2 + Last + 1 },
    };

    [Theory, MemberData(nameof(NextLevels))]
    public void Next_level_wraps_to_build_index_2_after_the_last(int current, int loaded, bool completed, int label)
    {
        using var f = new GameFixture(lastLevelIndex: Last, extras: 1);
        var (gm, ui) = f.CreateGame();
        f.LoadLevel(current);

        gm.LoadNextLevel();
        Assert.Equal(current, f.World.Scenes.ActiveScene.BuildIndex); // the load waits for the end of the frame
        f.T.Frames();

        Assert.Equal(loaded, f.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(completed, f.Settings.HasKey("GameCompleted"));
        if (completed) Assert.Equal(1, f.Settings.GetInt("GameCompleted"));
        Assert.Equal(loaded, gm.CurrentLevel);
        Assert.Equal(label, ui!.displayLevel);
        Assert.Empty(f.T.Errors);
    }

    /// <summary>
    /// HighestIndex is capped at the last level, 5, not at the last scene, 6. GameCompleted is held
    /// to 0 or 1. The final values also include the load itself, which is why a HighestIndex of -5
    /// ends as 1 after level 1.
    /// </summary>
    public static TheoryData<string, string, int, string, string> StoredValues => new()
    {
        // stored before the launch, the values corrected (with a warning each), build index loaded, then the stored values and the label
        { "HighestIndex 2147483647, GameCompleted 1", "HighestIndex 2147483647", 2, "HighestIndex 5, GameCompleted 1", "7" },
        // build index 6 is a scene of the list, but after the last level
        { "HighestIndex 6", "HighestIndex 6", 3, "HighestIndex 5", "3" },
        { "HighestIndex -5", "HighestIndex -5", 1, "HighestIndex 1", "1" },
        { "CurrentIndex -3, HighestIndex 3", "CurrentIndex -3", 2, "CurrentIndex 2, HighestIndex 3", "2" },
        { "GameCompleted -1", "GameCompleted -1", 2, "GameCompleted 0", "2" },
        { "GameCompleted 2, HighestIndex 5", "GameCompleted 2", 3, "GameCompleted 1, HighestIndex 5", "8" },
        // valid values stay as they are
        { "CurrentIndex 0, HighestIndex 5, GameCompleted 1, PlayerLevel -9", "", 4, "CurrentIndex 4, HighestIndex 5, GameCompleted 1, PlayerLevel -9", "9" },
        { "HighestIndex 0, GameCompleted 0", "", 1, "HighestIndex 1, GameCompleted 0", "1" },
    };

    [Theory, MemberData(nameof(StoredValues))]
    public void Stored_values_out_of_range_are_corrected_to_the_nearest_valid_one_with_a_warning(string stored, string corrected, int load, string after, string label)
    {
        using var f = new GameFixture(lastLevelIndex: Last, extras: 1); // build indexes 0 to 6
        // Written before the manager is created, so it meets them as leftovers of an earlier
        // launch.
        foreach (var (key, value) in Pairs(stored)) f.Settings.SetInt(key, value);
        var (_, ui) = f.CreateGame();
        f.LoadLevel(load);

        // The key is compared along with the value only so that a failure names the setting.
        foreach (var (key, value) in Pairs(after)) Assert.Equal((key, value), (key, f.Settings.GetInt(key)));
        Assert.Equal(label, ui!.displayLevel.ToString());
        var warnings = f.T.LinesOf(Slingline.Platform.LogType.Warning).ToList();
        // Compares the whole list in order, so an empty second column also proves that no warning
        // was logged. Each message is cut at its first " (", which leaves the detail in brackets
        // unchecked.
        Assert.Equal(Pairs(corrected).Select(p => $"stored \"{p.key}\" {p.value} is out of range"), warnings.Select(w => w[..w.IndexOf(" (", StringComparison.Ordinal)]));
        Assert.Empty(f.T.Errors);
    }

    /// <summary>
    /// "CurrentIndex -3, HighestIndex 3" gives two pairs. The empty list needs its own case, since
    /// splitting it yields one empty item with no number to parse.
    /// </summary>
    static IEnumerable<(string key, int value)> Pairs(string list)
        => list.Length == 0 ? [] : list.Split(", ").Select(p => p.Split(' ')).Select(p => (p[0], int.Parse(p[1])));

    [Fact]
    public void Restart_reloads_the_current_level_and_keeps_every_stored_value()
    {
        using var f = new GameFixture(lastLevelIndex: Last, extras: 1);
        var (gm, ui) = f.CreateGame();
        // Going to 5 and back to 3 makes the current and highest levels differ, so a restart that
        // mixed them up would show.
        f.LoadLevel(5);
        f.LoadLevel(3);
        f.T.Frames();
        // Copied to a list so that later changes to the settings cannot alter the snapshot.
        var before = f.Settings.Values.ToList();
        var saved = File.ReadAllText(f.Data.File("settings.json"));

        gm.RestartLevel();
        f.T.Frames();

        Assert.Equal(3, f.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(3, ui!.GameStartedWithDisplay.Count);
        Assert.Equal(before, f.Settings.Values.ToList());
        Assert.Equal(saved, File.ReadAllText(f.Data.File("settings.json")));
        Assert.Equal((3, 5), (gm.CurrentLevel, gm.HighestLevel));
    }

    [Fact]
    public void Playing_past_the_last_level_numbers_the_second_pass_from_last_plus_2()
    {
        using var f = new GameFixture(lastLevelIndex: Last, extras: 0);
        var (gm, ui) = f.CreateGame();
        f.LoadLevel(1);
        var shown = new List<int> { ui!.displayLevel };
        // Nine steps after level 1: four reach level 5, four play 2 to 5 again as 7 to 10, and the
        // last wraps to 2. The label returns to 7 because the highest index stays 5.
        for (int i = 0; i < 2 * Last - 1; i++)
        {
            gm.LoadNextLevel();
            f.T.Frames();
            shown.Add(ui.displayLevel);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 7, 8, 9, 10, 7 }, shown);
        Assert.Equal(Last, f.Settings.GetInt("HighestIndex"));
    }
}
