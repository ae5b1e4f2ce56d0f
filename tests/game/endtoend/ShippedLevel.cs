using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>The shipped content played headless the way `slingline --headless` plays it: the real build list, a fresh data folder.</summary>
static class ShippedLevel
{
    public static TestWorld Load(int buildIndex)
    {
        var t = TestWorld.OnRepoContent(typeof(GameManager).Assembly);
        try { t.LoadScene(buildIndex); }
        catch { t.Dispose(); throw; }
        return t;
    }

    /// <summary>The build indexes of the shipped level sequence, for a test that goes over every level.</summary>
    public static TheoryData<int> Levels() => new(Slingline.Game.Toolkit.SceneCheck.LevelIndexes(TestWorld.RepoContent));

    public static PlayerBrain? Brain(this TestWorld t) => t.World.FindFirst<PlayerBrain>();
    public static int BuildIndex(this TestWorld t) => t.World.Scenes.ActiveScene.BuildIndex;
}
