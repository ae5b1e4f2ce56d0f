/*
 * Runs SceneCheck over the shipped content, which must yield no problems, and over temporary
 * copies of it with faults put in. Most fault tests make a ContentCopy, edit its scene files or
 * build.json as text, then read the problems back as "file: path: problem" lines and compare their
 * start or a fragment. Many edits search for exact snippets of the shipped JSON, spacing included,
 * so reformatting that content can fail a test before SceneCheck runs. Each test breaks its own
 * copy, and the shipped folder is only read.
 */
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
        // The joined problems are the assertion message, so a failing run prints them one to a
        // line.
        var problems = SceneCheck.BuildList(TestWorld.RepoContent);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A copy of the shipped content folder to break.</summary>
    sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// Owns the folder on disk: disposing the copy removes it, which is why the tests hold each
        /// copy in a using.
        /// </summary>
        readonly TempDir _dir = new();
        public readonly string Root;

        public ContentCopy()
        {
            Root = _dir.File("content");
            foreach (var file in Directory.GetFiles(TestWorld.RepoContent, "*", SearchOption.AllDirectories))
            {
                // The path relative to the shipped folder keeps the subfolders, so the
                // "scenes/..." entries of build.json still resolve inside the copy. Root itself
                // comes into being with the first file's folder, and a folder without files is not
                // copied.
                var to = Path.Combine(Root, Path.GetRelativePath(TestWorld.RepoContent, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        public string Scene(string name) => Path.Combine(Root, "scenes", name);

        /// <summary>
        /// Replaces the first exact occurrence of a snippet and leaves later ones alone. A snippet
        /// that is missing fails the test here, with its text, rather than later as a problem that
        /// was never reported. In "abcd" with "bc" to replace, at is 1 and the result is "a", the
        /// new text, then everything from index 3.
        /// </summary>
        public void Replace(string scene, string from, string to)
        {
            var text = File.ReadAllText(Scene(scene));
            var at = text.IndexOf(from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{from}' is not in {scene}");
            File.WriteAllText(Scene(scene), text[..at] + to + text[(at + from.Length)..]);
        }

        /// <summary>
        /// Like Replace, but finds its place by a regular expression, for text whose exact content
        /// the test need not spell out. The replacement is a Regex replacement pattern, so a dollar
        /// sign in it can be read as a group reference. A match replaced by identical text also
        /// counts as not found.
        /// </summary>
        public void ReplaceFirst(string scene, string pattern, string to)
        {
            var text = File.ReadAllText(Scene(scene));
            var replaced = new Regex(pattern).Replace(text, to, 1);
            Assert.True(replaced != text, $"'{pattern}' is not in {scene}");
            File.WriteAllText(Scene(scene), replaced);
        }

        /// <summary>
        /// Runs the whole check again on each call, on the files as they are then, so edits must
        /// come first. Only the file name is kept, because the copy's folder has a different random
        /// name in each run.
        /// </summary>
        public List<string> Problems() => SceneCheck.BuildList(Root).Select(p => $"{Path.GetFileName(p.File)}: {p.JsonPath}: {p.Problem}").ToList();

        public void Dispose() => _dir.Dispose();
    }

    [Fact]
    public void A_prop_off_the_course_that_belongs_to_no_chunk_is_reported_with_the_fix()
    {
        using var content = new ContentCopy();
        content.Replace("level1.json", "\"position\": [0, -5.95, 122.2],", "\"position\": [0, -5.95, 400],");
        // Takes the anchor away, so that the moved object no longer belongs to a chunk. The comma
        // before the component goes with it to keep the list valid JSON. The snippet spans a line
        // break written as a bare line feed, so level1.json must have such line ends to match.
        content.Replace("level1.json", ",\n        {\"type\": \"ChunkAnchor\", \"Chunk\": 4, \"FromDeckEnd\": true, \"Offset\": [0, -2.95, 11.2]}", "");

        // Other problems may come of the same edits, so only those about the course are counted,
        // and exactly one is wanted. The object's index is left out of the comparison below, so
        // objects can be added before it in the scene.
        var problems = content.Problems().Where(p => p.Contains("off the course")).ToList();

        var problem = Assert.Single(problems);
        Assert.StartsWith("level1.json: $.objects[", problem);
        Assert.Contains("'Progress End' (a progress marker) lies off the course, at x 0, z 400 where the chunks run from z 0 to", problem);
        Assert.Contains("give it a ChunkAnchor", problem);
    }

    /// <summary>
    /// Each row makes one edit to one scene and names one problem that must be among the results;
    /// others may stand beside it. The tag edit has two rows because it causes two problems, one
    /// about the tag itself and one at the root of the scene, which is left without an end.
    /// </summary>
    [Theory]
    // a reference that does not resolve is named where it is written
    [InlineData("level1.json", "{\"ref\": \"Level/Chunks/PlatformChunk 0\"", "{\"ref\": \"Level/Chunks/PlatformChunk 9\"",
        "level1.json: $.objects[4].children[0].components[0].PlatformChunks[0].ref: dangling reference")]
    // a tag the routing does not know, and so no end for the level
    [InlineData("level1.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"", "tag 'End trigger' is not one the game reacts to; did you mean 'End Trigger'?")]
    [InlineData("level1.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"", "level1.json: $: no trigger is tagged \"End Trigger\"")]
    // a record changed without running the layout
    [InlineData("level1.json", "\"PreDistance\": 18,", "\"PreDistance\": 20,", "level1.json: $.objects[4].children[0].components[0]: the layout is out of date")]
    // the build list's rule, both ways
    [InlineData("test.json", "\"objects\": [", "\"objects\": [ { \"template\": \"GameManager\" },",
        "test.json: $.objects[0]: 'test' is listed under \"extras\", outside the level sequence, and must carry no game manager")]
    [InlineData("level2.json", "\"template\": \"GameManager\",", "\"template\": \"RopeManager\",", "level2.json: $: build index 2 is a level but has no game manager")]
    public void A_fault_is_one_line_with_the_file_and_the_place(string scene, string from, string to, string expected)
    {
        using var content = new ContentCopy();
        content.Replace(scene, from, to);
        var problems = content.Problems();
        // An expected text with ": $" in it names a file and a place, so it must start a line. One
        // without, such as "tag 'End trigger' is not one...", may be found anywhere in a line.
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal) || (p.Contains(expected) && !expected.Contains(": $"))),
            $"expected '{expected}' among:\n{string.Join("\n", problems)}");
    }

    /// <summary>
    /// The rows cover a list that is null and a list with a null entry, first at index 0, put
    /// before the existing entries, then at index 2, in place of one. The patterns for a whole list
    /// stop at the first closing bracket, so they need lists whose entries hold no arrays;
    /// otherwise the rest of the list would be left behind as broken JSON.
    /// </summary>
    [Theory]
    [InlineData(@"""PlatformInfos"": \[[^\]]*\]", "\"PlatformInfos\": null", "PlatformInfos: PlatformInfos is null")]
    [InlineData(@"""PlatformChunks"": \[[^\]]*\]", "\"PlatformChunks\": null", "PlatformChunks: PlatformChunks is null")]
    [InlineData(@"""PlatformInfos"": \[", "\"PlatformInfos\": [null, ", "PlatformInfos[0]: PlatformInfos[0] is empty")]
    [InlineData(@"\{""ref"": ""Level/Chunks/PlatformChunk 2"", ""component"": ""PlatformChunk""\}", "null", "PlatformChunks[2]: PlatformChunks[2] is empty")]
    public void A_hole_in_the_chunk_lists_is_one_line_on_its_field(string pattern, string to, string expected)
    {
        using var content = new ContentCopy();
        content.ReplaceFirst("level1.json", pattern, to);
        var problems = content.Problems();
        // the pull-back and layout checks, which read the lists, leave that spawner to this line
        Assert.StartsWith($"level1.json: $.objects[4].children[0].components[0].{expected}", Assert.Single(problems));
    }

    [Fact]
    public void A_swing_speed_of_zero_or_below_is_reported_on_its_point()
    {
        using var content = new ContentCopy();
        var file = content.Scene("extra.json");
        // The three points hold zero, a valid 0.5 and a negative value. The scene is handed to
        // SceneCheck.Scenes by its path, so build.json needs no entry for it.
        File.WriteAllText(file, """
            { "objects": [ { "name": "Path", "children": [
              { "name": "Start", "components": [ { "type": "RopeSplinePoint", "MetadataMultiplierValue": 0 } ] },
              { "name": "Middle", "components": [ { "type": "RopeSplinePoint", "MetadataMultiplierValue": 0.5 } ] },
              { "name": "End", "components": [ { "type": "RopeSplinePoint", "MetadataMultiplierValue": -2 } ] } ] } ] }
            """);
        var problems = SceneCheck.Scenes(content.Root, new[] { file }).Select(p => $"{p.JsonPath}: {p.Problem}").ToList();
        // Exactly two problems means the 0.5 on 'Middle' passes. They are expected in the order of
        // the points in the file, children 0 and 2.
        Assert.Equal(2, problems.Count);
        Assert.StartsWith("$.objects[0].children[0].components[0].MetadataMultiplierValue: swing speed multiplier 0 on 'Start' would stop the swing", problems[0]);
        Assert.StartsWith("$.objects[0].children[2].components[0].MetadataMultiplierValue: swing speed multiplier -2", problems[1]);
    }

    /// <summary>
    /// The rows give the text between the brackets of "scenes", so the empty string makes an empty
    /// list. In the last row index 3 repeats index 1, and the problem is placed on the repeat while
    /// pointing back to the first.
    /// </summary>
    [Theory]
    [InlineData("", "build.json: $.scenes: the build list is empty: build index 0 is the loading scene")]
    [InlineData("\"scenes/loading.json\"", "build.json: $.scenes: the build list holds one scene: build index 0 is the loading scene")]
    [InlineData("\"scenes/loading.json\", \"scenes/level1.json\", \"scenes/level2.json\", \"scenes/level1.json\"",
        "build.json: $.scenes[3]: 'scenes/level1.json' is listed again (2 times in all, first at $.scenes[1])")]
    public void A_build_list_the_game_cannot_play_through_is_reported(string scenes, string expected)
    {
        using var content = new ContentCopy();
        File.WriteAllText(Path.Combine(content.Root, "build.json"), $"{{\"scenes\": [{scenes}]}}");
        var problems = content.Problems();
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", problems)}");
    }

    /// <summary>
    /// Each row is a whole build.json. In the second, scenes/level1.json has no name given and goes
    /// by its file name, which the extra's explicit "level1" then clashes with.
    /// </summary>
    [Theory]
    // an old build list, from before the extras had a section of their own: the test scene counts as a level
    [InlineData("{\"scenes\": [\"scenes/loading.json\", \"scenes/level1.json\", \"scenes/test.json\"]}",
        "test.json: $: build index 2 is a level but has no game manager (the levels are build indexes 1 to 2, the build list's \"scenes\" after the loading scene); a scene that is not a level belongs under \"extras\"")]
    [InlineData("{\"scenes\": [\"scenes/loading.json\", \"scenes/level1.json\"], \"extras\": [{\"scene\": \"scenes/rigs.json\", \"name\": \"level1\"}]}",
        "build.json: $.extras[0]: the name 'level1' is taken by $.scenes[1] ('scenes/level1.json'): scenes are opened by name")]
    public void The_build_lists_sections_and_names_are_checked(string buildJson, string expected)
    {
        using var content = new ContentCopy();
        File.WriteAllText(Path.Combine(content.Root, "build.json"), buildJson);
        var problems = content.Problems();
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void A_scene_listed_many_times_is_checked_once()
    {
        using var content = new ContentCopy();
        var buildJson = Path.Combine(content.Root, "build.json");
        var shipped = File.ReadAllText(buildJson);
        // The copies take indexes 3 to 1002, so the first repeat is at $.scenes[4]. The comma is
        // part of the snippet, so level3 must not be the last scene listed.
        File.WriteAllText(buildJson, shipped.Replace("\"scenes/level3.json\",", string.Concat(Enumerable.Repeat("\"scenes/level3.json\",", 1000))));
        // Gives level3 a fault to count: checking the scene once per listing would report it 1000
        // times.
        content.Replace("level3.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"");

        var problems = content.Problems();

        Assert.Single(problems, p => p.StartsWith("level3.json: $: no trigger is tagged", StringComparison.Ordinal));
        // All 999 repeats must share a single line, and build.json may have no other problem.
        Assert.StartsWith("build.json: $.scenes[4]: 'scenes/level3.json' is listed again (1000 times in all, first at $.scenes[3])", Assert.Single(problems, p => p.StartsWith("build.json")));
    }

    [Fact]
    public void A_broken_file_is_one_problem_and_the_others_are_still_checked()
    {
        using var content = new ContentCopy();
        // The misspelled field name is the fault under test and has to stay misspelled.
        content.Replace("level3.json", "\"objects\": [", "\"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"Camera\", \"fieldOfVeiw\": 1 } ] },");
        content.Replace("level1.json", "\"PreDistance\": 18,", "\"PreDistance\": 20,");
        var problems = content.Problems();
        Assert.Contains(problems, p => p.StartsWith("level3.json: $.objects[0].components[0].fieldOfVeiw: unknown field", StringComparison.Ordinal));
        // Any problem in level1.json will do, as it shows that the unreadable level3.json did not
        // end the run.
        Assert.Contains(problems, p => p.StartsWith("level1.json:", StringComparison.Ordinal));
    }
}
