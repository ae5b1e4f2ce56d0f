using Slingline.Game.Flow;

namespace Slingline.Game.Tests.Flow;

public class GameManagerTests
{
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
            f.Settings.SetInt("GameCompleted", 1);
            f.Settings.SetInt("HighestIndex", 5);
        }
        var (gm, ui) = f.CreateGame(lastLevelIndex: 5);

        foreach (var index in loads) f.LoadLevel(index);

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
        using var data = new Slingline.Testing.TempDir();
        using (var first = new GameFixture(data))
        {
            first.CreateGame();
            for (int i = 1; i <= 4; i++) first.LoadLevel(i);
            first.T.Frames();
        }
        using var second = new GameFixture(data);
        var (gm, ui) = second.CreateGame();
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
        var (first, firstUi) = f.CreateGame(lastLevelIndex: 5);
        f.LoadLevel(3);
        first.GameStarted = true;

        var (second, secondUi) = f.CreateGame(lastLevelIndex: 9);
        f.LoadLevel(4);
        f.T.Frames();

        Assert.Same(first, GameManager.GameManagerInstance);
        Assert.True(second.IsDestroyed);
        Assert.True(secondUi!.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(4, first.CurrentLevel);
        Assert.Equal(new[] { 3, 4 }, firstUi!.GameStartedWithDisplay);
        Assert.Empty(secondUi.GameStartedWithDisplay);
        Assert.Equal(5, first.LastLevelIndex);
    }

    [Fact]
    public void A_new_world_gets_its_own_game_manager()
    {
        GameManager old;
        using (var a = new GameFixture()) old = a.CreateGame().gm;
        using var b = new GameFixture();

        var (gm, _) = b.CreateGame();

        Assert.False(gm.IsDestroyed);
        Assert.Same(gm, GameManager.GameManagerInstance);
        Assert.NotSame(old, GameManager.GameManagerInstance);
    }

    [Fact]
    public void Started_event_fires_only_when_the_flag_turns_on()
    {
        using var f = new GameFixture();
        var (gm, _) = f.CreateGame();
        int raised = 0;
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
        using var f = new GameFixture();
        if (stored) f.Settings.SetInt("PlayerLevel", 7);
        Assert.Equal(expected, f.CreateGame().gm.LevelScore);
    }
}
