using System.Text.RegularExpressions;
using Slingline.Game.Toolkit;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

/// <summary>The shipped content, and copies of it with one fault each.</summary>
[RunsLong]
public class SceneCheckTests
{
    [Fact]
    public void Shipped_content_has_no_problems()
    {
        var problems = SceneCheck.BuildList(TestWorld.RepoContent);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A copy of the shipped content folder to break.</summary>
    sealed class ContentCopy : IDisposable
    {
        readonly TempDir _dir = new();
        public readonly string Root;

        public ContentCopy()
        {
            Root = _dir.File("content");
            foreach (var file in Directory.GetFiles(TestWorld.RepoContent, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Root, Path.GetRelativePath(TestWorld.RepoContent, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        public string Scene(string name) => Path.Combine(Root, "scenes", name);

        /// <summary>Replaces the first <paramref name="from"/> in a file below the content folder ("scenes/level1.json").</summary>
        public void Replace(string file, string from, string to)
        {
            if (!file.Contains('/')) file = "scenes/" + file;
            var path = Path.Combine(Root, file);
            var text = File.ReadAllText(path);
            var at = text.IndexOf(from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{from}' is not in {file}");
            File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
        }

        public void ReplaceFirst(string scene, string pattern, string to)
        {
            var text = File.ReadAllText(Scene(scene));
            var replaced = new Regex(pattern).Replace(text, to, 1);
            Assert.True(replaced != text, $"'{pattern}' is not in {scene}");
            File.WriteAllText(Scene(scene), replaced);
        }

        public List<SceneProblem> Found() => SceneCheck.BuildList(Root);

        /// <summary>Each problem as printed, with the file named from the content folder.</summary>
        public List<string> Problems() => Found().Select(p => (p with { File = Path.GetRelativePath(Root, p.File) }).ToString()).ToList();

        public void Dispose() => _dir.Dispose();
    }

    static void AssertHas(IReadOnlyList<string> problems, string expected)
        => Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", problems)}");

    /// <summary>A problem's line and column name the place an editor should jump to: the key, or the entry, it is about.</summary>
    static void AssertPointsAt(SceneProblem p, string text)
    {
        var line = File.ReadAllLines(p.File)[p.Line - 1];
        Assert.True(line[(p.Column - 1)..].StartsWith(text, StringComparison.Ordinal), $"{p}\nline {p.Line}: {line}\nexpected '{text}' at column {p.Column}");
    }

    [Theory]
    // a reference that does not resolve is named where it is written, with the object it most likely meant
    [InlineData("level1.json", "{\"ref\": \"Level/Chunks/PlatformChunk 0\"", "{\"ref\": \"Level/Chunkz/PlatformChunk 0\"",
        ": Level/Chunks (ChunksSpawner.PlatformChunks[0].ref): dangling reference: no object 'Level/Chunkz/PlatformChunk 0' in this file; did you mean 'Level/Chunks/PlatformChunk 0'?", "\"ref\"")]
    // ... or, when several are as close, with what is there
    [InlineData("level1.json", "{\"ref\": \"Level/Chunks/PlatformChunk 0\"", "{\"ref\": \"Level/Chunks/PlatformChunk 9\"",
        "in this file; 'Level/Chunks' holds 'PlatformChunk 0', 'PlatformChunk 1'", "\"ref\"")]
    // an asset name a slip away from one that exists
    [InlineData("level4.json", "\"template\": \"Spinner\"", "\"template\": \"Spiner\"",
        ": Spinner 1 (template): template 'Spiner' not found (templates/Spiner.json); did you mean 'Spinner'?", "\"template\"")]
    [InlineData("level5.json", "\"material\": \"props/Spinner\"", "\"material\": \"props/Spiner\"", "did you mean 'props/Spinner'?", "\"material\"")]
    // tags the routing would miss: a letter left out, two swapped, and case and spacing
    [InlineData("level2.json", "\"tag\": \"Death\"", "\"tag\": \"Deth\"", ": Hazards/Void: tag 'Deth' is not one the game reacts to; did you mean 'Death'?", "{")]
    [InlineData("level2.json", "\"tag\": \"Death\"", "\"tag\": \"Deaht\"", "tag 'Deaht' is not one the game reacts to; did you mean 'Death'?", "{")]
    [InlineData("level1.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"", "tag 'End trigger' is not one the game reacts to; did you mean 'End Trigger'?", "{")]
    [InlineData("level1.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"", "no trigger is tagged \"End Trigger\", so the level can't be won", "{")]
    // a record changed without running the layout; the command to run names the file as it is typed
    [InlineData("level1.json", "\"PreDistance\": 18,", "\"PreDistance\": 20,", ": Level/Chunks (ChunksSpawner): the layout is out of date; run 'slingline edit ", "{")]
    // the build list's rule, both ways
    [InlineData("test.json", "\"objects\": [", "\"objects\": [ { \"template\": \"GameManager\" },",
        ": GameManager: build index 13 lies after the last level (12) but carries a game manager", "{")]
    [InlineData("level2.json", "\"template\": \"GameManager\",", "\"template\": \"RopeManager\",", "build index 2 is a level (1 to 12) but has no game manager", "{")]
    public void A_fault_is_one_line_with_the_file_its_line_and_column_and_the_object(string scene, string from, string to, string expected, string at)
    {
        using var content = new ContentCopy();
        content.Replace(scene, from, to);
        var found = content.Found();
        var shown = found.Select(p => (p with { File = Path.GetFileName(p.File) }).ToString()).ToList();
        AssertHas(shown, expected);
        var problem = found[shown.FindIndex(p => p.Contains(expected, StringComparison.Ordinal))];
        Assert.Matches($@"^{Regex.Escape(scene)}:\d+:\d+: ", shown[found.IndexOf(problem)]);
        AssertPointsAt(problem, at);
    }

    [Fact]
    public void The_line_and_column_and_the_name_path_are_those_of_the_place_in_the_file()
    {
        using var dir = new TempDir();
        var file = dir.File("extra.json");
        File.WriteAllText(file, """
            { "objects": [ { "name": "Path", "children": [
              { "name": "Start", "components": [ { "type": "RopeSplinePoint", "MetadataMultiplierValue": 0 } ] },
              { "name": "Middle", "components": [ { "type": "RopeSplinePoint", "MetadataMultiplierValue": 0.5 } ] },
              // a comment is no object
              { "name": "End", "components": [ { "type": "RopeSplinePoint",
                  "MetadataMultiplierValue": -2 } ] } ] } ] }
            """);
        var problems = SceneCheck.Scenes(TestWorld.RepoContent, new[] { file }).Select(p => p with { File = "extra.json" }).Select(p => p.ToString()).ToList();
        Assert.Equal(new[]
        {
            "extra.json:2:67: Path/Start (RopeSplinePoint.MetadataMultiplierValue): swing speed multiplier 0 on 'Start' would stop the swing for ever (the game raises it to 0.05); set it between 0.05 and 1",
            "extra.json:6:7: Path/End (RopeSplinePoint.MetadataMultiplierValue): swing speed multiplier -2 on 'End' would stop the swing for ever (the game raises it to 0.05); set it between 0.05 and 1",
        }, problems);

        // a reading fault: the place of the key, named by the objects the path passes
        File.WriteAllText(file, """
            {"objects": [
              {"name": "Level", "children": [
                {"name": "Chunks", "components": [
                  {"type": "Camera", "fieldOfVeiw": 60}]}]}]}
            """);
        var fault = Assert.Single(SceneCheck.Scenes(TestWorld.RepoContent, new[] { file }));
        Assert.Equal((4, 26, "Level/Chunks (Camera.fieldOfVeiw)"), (fault.Line, fault.Column, fault.Where));
        Assert.Contains("did you mean 'fieldOfView'?", fault.Problem);

        // bad JSON: where the parser stopped
        File.WriteAllText(file, "{\"objects\": [\n  {\"name\": \"A\",,}\n]}");
        fault = Assert.Single(SceneCheck.Scenes(TestWorld.RepoContent, new[] { file }));
        Assert.Equal((2, 16), (fault.Line, fault.Column));
    }

    [Theory]
    [InlineData(@"""PlatformInfos"": \[[^\]]*\]", "\"PlatformInfos\": null", "PlatformInfos: PlatformInfos is null")]
    [InlineData(@"""PlatformChunks"": \[[^\]]*\]", "\"PlatformChunks\": null", "PlatformChunks: PlatformChunks is null")]
    [InlineData(@"""PlatformInfos"": \[", "\"PlatformInfos\": [null, ", "PlatformInfos[0]: PlatformInfos[0] is empty")]
    [InlineData(@"\{""ref"": ""Level/Chunks/PlatformChunk 2"", ""component"": ""PlatformChunk""\}", "null", "PlatformChunks[2]: PlatformChunks[2] is empty")]
    public void A_hole_in_the_chunk_lists_is_one_line_on_its_field(string pattern, string to, string expected)
    {
        using var content = new ContentCopy();
        content.ReplaceFirst("level1.json", pattern, to);
        // the layout and geometry, which read the lists, leave that spawner to this line
        var problem = Assert.Single(content.Found());
        Assert.StartsWith($"$.objects[4].children[0].components[0].{expected}", $"{problem.JsonPath}: {problem.Problem}");
        Assert.StartsWith("Level/Chunks (ChunksSpawner.", problem.Where);
    }

    [Theory]
    [InlineData("", "build.json: $.scenes: the build list is empty; build index 0 is the loading scene")]
    [InlineData("\"scenes/loading.json\"", "build.json: $.scenes: the build list holds one scene; build index 0 is the loading scene")]
    [InlineData("\"scenes/loading.json\", \"scenes/level1.json\", \"scenes/level2.json\", \"scenes/level1.json\"",
        "build.json: $.scenes[3]: 'scenes/level1.json' is listed again (2 times in all, first at $.scenes[1])")]
    [InlineData("\"scenes/loading.json\", \"scenes/levle1.json\"", "build.json: $.scenes[1]: 'scenes/levle1.json' does not exist; did you mean 'scenes/level1.json'?")]
    public void A_build_list_the_game_cannot_play_through_is_reported(string scenes, string expected)
    {
        using var content = new ContentCopy();
        File.WriteAllText(Path.Combine(content.Root, "build.json"), $"{{\"scenes\": [{scenes}]}}");
        var problems = content.Found().Select(p => $"{Path.GetFileName(p.File)}: {p.JsonPath}: {p.Problem}").ToList();
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void A_scene_listed_many_times_is_checked_once()
    {
        using var content = new ContentCopy();
        var buildJson = Path.Combine(content.Root, "build.json");
        var shipped = File.ReadAllText(buildJson);
        File.WriteAllText(buildJson, shipped.Replace("\"scenes/level3.json\",", string.Concat(Enumerable.Repeat("\"scenes/level3.json\",", 1000))));
        content.Replace("level3.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"");

        var problems = content.Problems();

        Assert.Single(problems, p => p.Contains("no trigger is tagged \"End Trigger\""));
        Assert.Contains("$.scenes[4]: 'scenes/level3.json' is listed again (1000 times in all, first at $.scenes[3])", Assert.Single(problems, p => p.StartsWith("build.json")));
    }

    [Fact]
    public void A_broken_file_is_one_problem_and_the_others_are_still_checked()
    {
        using var content = new ContentCopy();
        content.Replace("level3.json", "\"objects\": [", "\"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"Camera\", \"fieldOfVeiw\": 1 } ] },");
        content.Replace("level1.json", "\"PreDistance\": 18,", "\"PreDistance\": 20,");
        var problems = content.Found();
        Assert.Contains(problems, p => p.File.EndsWith("level3.json") && p.JsonPath == "$.objects[0].components[0].fieldOfVeiw" && p.Problem.StartsWith("unknown field"));
        Assert.Contains(problems, p => p.File.EndsWith("level1.json"));
    }

    [Fact]
    public void A_fault_in_a_template_is_reported_once_against_the_template()
    {
        using var content = new ContentCopy();
        // used by every level: the fault is the template's, not the thirteen scenes'
        content.Replace("templates/SwingPath.json", "\"MetadataMultiplierValue\": 0.2", "\"MetadataMultiplierValue\": 0");
        var problem = Assert.Single(content.Found());
        Assert.Equal(Path.Combine(content.Root, "templates", "SwingPath.json"), problem.File);
        Assert.StartsWith("SwingPath/P2 (RopeSplinePoint.MetadataMultiplierValue): swing speed multiplier 0", $"{problem.Where}: {problem.Problem}");
        AssertPointsAt(problem, "\"MetadataMultiplierValue\": 0");

        // a template that can't be read at all: once, where the fault is, and no scene blamed for it
        using var broken = new ContentCopy();
        broken.Replace("templates/Spinner.json", "\"type\": \"Rotate\"", "\"type\": \"Rotate\", \"sped\": 1");
        problem = Assert.Single(broken.Found());
        Assert.Equal(Path.Combine(broken.Root, "templates", "Spinner.json"), problem.File);
        Assert.StartsWith("unknown field 'sped' on Rotate (did you mean 'speed'?)", problem.Problem);
        AssertPointsAt(problem, "\"sped\"");

        // a scene that sets the faulty value itself is blamed for it
        using var own = new ContentCopy();
        own.Replace("level2.json", "\"template\": \"Trampoline\"", "\"template\": \"Trampoline\", \"tag\": \"Tramploine\"");
        AssertHas(own.Problems(), "scenes/level2.json:");
    }
}
