/*
 * Checks that a forked world writes its scene to the same text as the world it came from.
 */
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

public class WorldForkSceneTests
{
    /// <summary>
    /// Holds the scene's roots in a component, so the fork has a list of its own that can be found
    /// by type.
    /// </summary>
    sealed class Keeper : Component
    {
        public List<SceneObject> roots = new();
    }

    [Fact]
    public void A_fork_writes_the_scene_its_world_holds_as_the_world_does_templates_included()
    {
        using var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(PlatformChunk).Assembly);
        t.LoadScene(1);
        var keeper = t.Spawn("Keeper").AddComponent<Keeper>();
        keeper.roots.AddRange(SceneFile.Read(t.World, Path.Combine(TestWorld.RepoContent, t.World.Scenes.BuildList[1])));
        using var fork = t.World.Fork();

        var written = SceneFile.WriteText(keeper.roots, t.World);
        // Makes sure templates are present in the text, since equality alone would also hold
        // without them.
        Assert.Contains("\"template\"", written);
        Assert.Equal(written, SceneFile.WriteText(fork.FindFirst<Keeper>()!.roots, fork));
    }
}
