using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Tools.Design;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Tools.Tests.Design;

/// <summary>
/// A level added as a designer adds one: `edit new-level` writes the skeleton into a copy of the
/// shipped content and one entry at the end of build.json's "scenes" lists it. Nothing else
/// changes: the copy passes `check`, the scenes looked up by name are where they were, and the
/// built-in player wins the new level, which is then the last.
/// </summary>
[RunsLong]
public class NewLevelTests
{
    const int FramesPerLevel = 60 * 90; // as long as the game's tests give a shipped level

    [Theory]
    [InlineData(NewLevelEditing.MinChunks)]
    [InlineData(NewLevelEditing.DefaultChunks + 2)]
    public void A_new_level_added_to_the_build_list_passes_check_and_is_won_as_the_last_level(int chunks)
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        TempDir.CopyTree(TestWorld.RepoContent, content);
        using (var edit = new World(GameWorlds.Options(content)))
            SceneFile.Write(Path.Combine(content, "scenes", "fresh.json"), NewLevelEditing.NewLevel(edit, chunks), edit);
        TestWorld.AddLevel(content, "scenes/fresh.json");

        var problems = SceneCheck.BuildList(content);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var levels = SceneCheck.LevelIndexes(TestWorld.RepoContent);
        int added = TestWorld.BuildIndexOf("fresh", content);
        Assert.Equal(levels.Append(added), SceneCheck.LevelIndexes(content));
        foreach (var extra in new[] { "test", "playground", "rigs" })
            Assert.Equal(TestWorld.BuildIndexOf(extra) + 1, TestWorld.BuildIndexOf(extra, content));

        using var run = new TestWorld(contentRoot: content, dataDir: dir.File("data"), componentAssemblies: typeof(GameManager).Assembly);
        run.LoadScene("fresh");
        var chunkCount = run.World.FindFirst<ChunksSpawner>()!.PlatformChunks.Count;
        Assert.Equal(chunks, chunkCount);
        run.Autoplay(new Autoplayer());
        var brain = run.World.FindFirst<PlayerBrain>()!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.celebrate, FramesPerLevel),
            $"the new level was not won: the player is {brain.myState} at {brain.Transform.Position}, on chunk {brain.Landed_Platform?.ChunkNumberID}");
        Assert.Equal(chunks - 1, brain.Landed_Platform!.ChunkNumberID);
        Assert.Equal(added, GameManager.GameManagerInstance!.LastLevelIndex);
        Assert.Empty(run.Problems);
    }
}
