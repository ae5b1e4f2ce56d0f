using Slingline.Desktop.Cli;
using Slingline.Desktop.Editing;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>Operations these tests hand to the edit command in place of the game's.</summary>
public static class TestEditOperations
{
    [EditOperation("rename-first", Description = "renames the first root")]
    public static void RenameFirst(World world, IReadOnlyList<SceneObject> roots)
    {
        roots[0].Name = "Renamed";
        world.CreateDetached("ignored"); // objects made but not placed in the roots are not saved
    }

    [EditOperation("explode")]
    public static void Explode(World world, IReadOnlyList<SceneObject> roots) => throw new InvalidOperationException("no chunks to lay out");
}

public class EditCommandTests
{
    const string Scene = """{"objects": [{"name": "A", "position": [1, 2, 3]}, {"name": "B"}]}""";

    static (int code, string stdout, string stderr) Edit(string path, string operation)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = EditCommand.Run(new EditRequest(path, operation), stdout, stderr, typeof(TestEditOperations).Assembly);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void An_operation_changes_the_scene_and_the_file_keeps_the_change()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("build.json"), """{"scenes": ["level.json"]}""");
        var path = dir.File("level.json");
        File.WriteAllText(path, Scene);
        var (code, stdout, stderr) = Edit(path, "rename-first");
        Assert.True(code == 0, stderr);
        Assert.Contains("rename-first done", stdout);
        using var w = new World(new WorldOptions { Packages = StandardPackages.List });
        var roots = SceneFile.Read(w, path);
        Assert.Equal(new[] { "Renamed", "B" }, roots.Select(r => r.Name));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), roots[0].Transform.LocalPosition);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // file content, operation, what the message says
        { Scene, "explode", "operation 'explode' failed: InvalidOperationException: no chunks to lay out" },
        { "{\"objects\": [", "rename-first", "bad JSON" },
        { """{"objects": [{"name": "A", "components": [{"type": "NoSuchThing"}]}]}""", "rename-first", "unknown component 'NoSuchThing'" },
        { Scene, "layout", "unknown operation 'layout'" },
        // the file would be written back without its comments
        { "{\"objects\": [\n  // the start\n  {\"name\": \"A\"}]}", "rename-first", "line 2 holds a comment, and edit writes the file back without comments; the file is unchanged" },
        { "{\"objects\": [{\"name\": \"A\"}\n,\n{\"name\": /* no name yet */ \"B\"}]}", "rename-first", "line 3 holds a comment" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_names_the_problem_and_leaves_the_file_as_it_was(string content, string operation, string message)
    {
        using var dir = new TempDir();
        var path = dir.File("level.json");
        File.WriteAllText(path, content);
        var (code, _, stderr) = Edit(path, operation);
        Assert.NotEqual(0, code);
        Assert.Contains(message, stderr);
        if (operation != "layout") Assert.Contains(path, stderr);
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal(new[] { "level.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_unknown_operation_lists_the_known_ones()
    {
        using var dir = new TempDir();
        var path = dir.File("level.json");
        File.WriteAllText(path, Scene);
        var (_, _, stderr) = Edit(path, "nope");
        Assert.Contains("rename-first", stderr);
        Assert.Contains("renames the first root", stderr);
        Assert.Contains("explode", stderr);
    }
}
