using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>The shipped content played headless the way `slingline --headless` plays it: the real build list, a fresh data folder.</summary>
static class ShippedLevel
{
    public static TestWorld Load(int buildIndex) => Load(t => t.LoadScene(buildIndex));

    /// <summary>A scene of the build list by its name (the scenes outside the level sequence).</summary>
    public static TestWorld Load(string name) => Load(t => t.LoadScene(name));

    static TestWorld Load(Action<TestWorld> load)
    {
        var t = TestWorld.OnRepoContent(typeof(GameManager).Assembly);
        try { load(t); }
        catch { t.Dispose(); throw; }
        return t;
    }

    /// <summary>The build indexes of the shipped level sequence, for a test that goes over every level.</summary>
    public static TheoryData<int> Levels() => new(TestWorld.LevelIndexes());

    /// <summary>The build index of the shipped last level.</summary>
    public static int LastLevel => TestWorld.LevelIndexes()[^1];

    /// <summary>What the difficulty probe's worlds are made of on the shipped content.</summary>
    public static WorldOptions Options => TestWorld.Options(TestWorld.RepoContent, typeof(GameManager).Assembly);

    public static PlayerBrain? Brain(this TestWorld t) => t.World.FindFirst<PlayerBrain>();
    public static int BuildIndex(this TestWorld t) => t.World.Scenes.ActiveScene.BuildIndex;
}
