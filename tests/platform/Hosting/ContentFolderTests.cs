/*
 * Checks how the program finds its content folder, using small directory trees made in a temporary
 * folder. Layout builds a tree with or without each of its marks, and the theory goes through the
 * combinations that decide between the source tree and the copy beside the program. The other
 * tests look up the root for a scene file and the repository's own content.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Hosting;

public class ContentFolderTests
{
    /// <summary>tree/ with a solution file and content/build.json, tree/bin/app with its own copy of content/.</summary>
    static (TempDir dir, string tree, string app) Layout(bool solution, bool treeContent, bool copyNextToApp)
    {
        // The caller gets the temporary folder along with the two paths and has to dispose it.
        var dir = new TempDir();
        var tree = dir.File("tree");
        var app = Path.Combine(tree, "bin", "app");
        Directory.CreateDirectory(app);
        if (solution) File.WriteAllText(Path.Combine(tree, "Game.slnx"), "<Solution />");
        if (treeContent) Put(Path.Combine(tree, "content"));
        if (copyNextToApp) Put(Path.Combine(app, "content"));
        return (dir, tree, app);
    }

    static void Put(string content)
    {
        Directory.CreateDirectory(content);
        // An empty scene list is enough, since the search asks for the build list and not for
        // scenes.
        File.WriteAllText(Path.Combine(content, "build.json"), """{"scenes": []}""");
    }

    [Theory]
    [InlineData(true, true, true, "tree")]    // the source tree wins over the copy, so edited scenes show
    [InlineData(true, true, false, "tree")]
    [InlineData(false, true, true, "copy")]   // a content folder without a solution beside it is not a source tree
    [InlineData(true, false, true, "copy")]
    [InlineData(true, false, false, null)]
    public void The_source_tree_above_the_program_wins_then_the_copy_next_to_it(bool solution, bool treeContent, bool copy, string? expected)
    {
        var (dir, tree, app) = Layout(solution, treeContent, copy);
        using var _ = dir;
        var want = expected switch { "tree" => Path.Combine(tree, "content"), "copy" => Path.Combine(app, "content"), _ => null };
        Assert.Equal(want, ContentFolder.Find(app));
        // SourceTreeAbove gives the folder that holds the solution, not the content folder in it,
        // and null unless both are there.
        Assert.Equal(expected == "tree" ? tree : null, ContentFolder.SourceTreeAbove(app));
    }

    [Fact]
    public void A_scene_file_belongs_to_the_nearest_folder_above_it_with_a_build_list()
    {
        // There is no solution file here: unlike the search for a source tree, RootOf needs only
        // the build list.
        var (dir, tree, _) = Layout(solution: false, treeContent: true, copyNextToApp: false);
        using var __ = dir;
        var scenes = Path.Combine(tree, "content", "scenes");
        Directory.CreateDirectory(scenes);
        Assert.Equal(Path.Combine(tree, "content"), ContentFolder.RootOf(Path.Combine(scenes, "level1.json")));
        Assert.Equal(tree, ContentFolder.RootOf(Path.Combine(tree, "loose.json"))); // none above: its own folder
    }

    [Fact]
    public void The_tests_find_the_repository_they_were_built_from()
    {
        Assert.True(ContentFolder.IsContentFolder(TestWorld.RepoContent));
        Assert.True(File.Exists(Path.Combine(TestWorld.RepoContent, "templates", "GameManager.json")));
    }
}
