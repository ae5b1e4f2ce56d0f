/*
 * Runs SceneCheck on real content and pins down which problems it reports, in what words and at
 * what place. Tests of the shipped scenes make a ContentCopy, break it with a textual edit and
 * read the result through Found or Problems, which check the whole build list. Tests of geometry
 * and positions write one scene to a temp folder and pass it to SceneCheck.Scenes, with the repo
 * content supplying the templates. The edits match exact text, so reformatting a shipped scene or
 * the SmallLevel constant can make a test fail before any check has run. Each test owns its temp
 * folder, and the repo content is only read.
 */
using System.Text.RegularExpressions;
using Slingline.Tools.Design;
using Slingline.Testing;

namespace Slingline.Tools.Tests.Design;

/// <summary>The shipped content, copies of it with one fault each, and small levels made of the shipped templates.</summary>
[RunsLong]
public class SceneCheckTests
{
    /// <summary>
    /// The baseline for the tests that break a ContentCopy: when one of them expects a single
    /// problem after an edit, that problem can be put down to the edit only because the unedited
    /// content gives none.
    /// </summary>
    [Fact]
    public void Shipped_content_has_no_problems()
    {
        var problems = SceneCheck.BuildList(TestWorld.RepoContent);
        // Joining the problems into the message makes a failure list each of them, where a bare
        // count would leave the reader to run the tool by hand.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A copy of the shipped content folder to break.</summary>
    sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// Owned by this copy and released in Dispose, so a test has to hold the copy in a using
        /// declaration for as long as it reads the files its problems name.
        /// </summary>
        readonly TempDir _dir = new();
        public readonly string Root;

        /// <summary>
        /// Rebuilds the folder tree file by file. The path relative to the repo content is kept,
        /// since scenes, templates and build.json refer to each other by where they lie.
        /// </summary>
        public ContentCopy()
        {
            Root = _dir.File("content");
            foreach (var file in Directory.GetFiles(TestWorld.RepoContent, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Root, Path.GetRelativePath(TestWorld.RepoContent, file));
                // File.Copy does not create folders, so the target's folder has to exist first;
                // creating one that is already there does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        public string Scene(string name) => Path.Combine(Root, "scenes", name);

        /// <summary>Replaces the first <paramref name="from"/> in a file below the content folder ("scenes/level1.json").</summary>
        public void Replace(string file, string from, string to)
        {
            // A bare name means a scene: "level1.json" becomes "scenes/level1.json", while
            // "templates/Spinner.json" stays as it is. A file at the root, such as build.json,
            // can't be named this way, which is why the build list tests write it themselves.
            if (!file.Contains('/')) file = "scenes/" + file;
            var path = Path.Combine(Root, file);
            var text = File.ReadAllText(path);
            var at = text.IndexOf(from, StringComparison.Ordinal);
            // Without this stop, a shipped file whose wording had changed would stay whole, and
            // the test would fail later with a misleading message about a missing problem.
            Assert.True(at >= 0, $"'{from}' is not in {file}");
            // Cuts the text around the one match. string.Replace would change each occurrence, and
            // a test that wants one fault would get several.
            File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
        }

        /// <summary>
        /// The regex twin of Replace, for text whose values or line breaks may vary. The
        /// replacement is a regex replacement too, so "$1" puts back the first group and a literal
        /// dollar sign needs doubling. The name is always that of a scene.
        /// </summary>
        public void ReplaceFirst(string scene, string pattern, string to)
        {
            var text = File.ReadAllText(Scene(scene));
            var replaced = new Regex(pattern).Replace(text, to, 1);
            // Comparing the texts catches a pattern that matches nothing, and also a replacement
            // equal to what it replaces, since neither would leave a fault to find.
            Assert.True(replaced != text, $"'{pattern}' is not in {scene}");
            File.WriteAllText(Scene(scene), replaced);
        }

        /// <summary>
        /// Checks the files as they are at the moment of the call, so edits have to come first.
        /// File holds the full path here, which AssertPointsAt needs to open the file.
        /// </summary>
        public List<SceneProblem> Found() => SceneCheck.BuildList(Root);

        /// <summary>Each problem as printed, with the file named from the content folder.</summary>
        public List<string> Problems() => Found().Select(p => (p with { File = Path.GetRelativePath(Root, p.File) }).ToString()).ToList();

        public void Dispose() => _dir.Dispose();
    }

    /// <summary>
    /// Passes when at least one problem contains the text, whatever else is reported, for edits
    /// that rightly cause more than one problem. Tests that must rule out follow-on problems use
    /// Assert.Single instead.
    /// </summary>
    static void AssertHas(IReadOnlyList<string> problems, string expected)
        => Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", problems)}");

    /// <summary>A problem's line and column name the place an editor should jump to: the key, or the entry, it is about.</summary>
    static void AssertPointsAt(SceneProblem p, string text)
    {
        // Lines and columns count from 1, the array and the string from 0. The file is read again
        // from p.File, so the problem must still carry its full path and the file must still
        // exist.
        var line = File.ReadAllLines(p.File)[p.Line - 1];
        Assert.True(line[(p.Column - 1)..].StartsWith(text, StringComparison.Ordinal), $"{p}\nline {p.Line}: {line}\nexpected '{text}' at column {p.Column}");
    }

    [Fact]
    public void A_prop_off_the_course_that_belongs_to_no_chunk_is_reported_with_the_fix()
    {
        using var content = new ContentCopy();
        // The group keeps the name and the "position" key, and the bracket part swallows whatever
        // coordinates are there, so moving the marker in the shipped level doesn't break this
        // edit. Only z 400 matters: it lies far past the last chunk.
        content.ReplaceFirst("level1.json", @"(""name"": ""Progress End"",\s*""position"": )\[[^\]]*\]", "$1[0, -5.95, 400]");
        // Takes out the anchor that ties a prop to chunk 4. The comma before it goes too, or the
        // components list would be left with a stray one.
        content.Replace("level1.json", ",\n        {\"type\": \"ChunkAnchor\", \"Chunk\": 4, \"FromDeckEnd\": true, \"Offset\": [0, -2.95, 11.2]}", "");

        // Narrowed to this kind of problem, so that anything else the two edits may stir up does
        // not upset the count.
        var problems = content.Problems().Where(p => p.Contains("off the course")).ToList();

        var problem = Assert.Single(problems);
        Assert.Matches(@"^scenes/level1\.json:\d+:\d+: Progress End", problem);
        Assert.Contains("'Progress End' (a progress marker) lies off the course, at x 0, z 400 where the chunks run from z 0 to", problem);
        Assert.Contains("give it a ChunkAnchor", problem);
    }

    /// <summary>
    /// Each row edits one scene and gives part of the expected line, then the text that must stand
    /// at the reported position: a quoted key when a field is at fault, "{" when the object or
    /// component as a whole is. The two "End trigger" rows make the same edit and look for
    /// different problems, because one misspelt tag is both unknown to the game and leaves the
    /// level without an end.
    /// </summary>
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
    [InlineData("level5.json", "\"material\": \"level/ProgressMarker\"", "\"material\": \"level/ProgresMarker\"", "did you mean 'level/ProgressMarker'?", "\"material\"")]
    // tags the routing would miss: a letter left out, two swapped, and case and spacing
    [InlineData("level2.json", "\"tag\": \"Death\"", "\"tag\": \"Deth\"", ": Hazards/Void: tag 'Deth' is not one the game reacts to; did you mean 'Death'?", "{")]
    [InlineData("level2.json", "\"tag\": \"Death\"", "\"tag\": \"Deaht\"", "tag 'Deaht' is not one the game reacts to; did you mean 'Death'?", "{")]
    [InlineData("level1.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"", "tag 'End trigger' is not one the game reacts to; did you mean 'End Trigger'?", "{")]
    [InlineData("level1.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"", "no trigger is tagged \"End Trigger\", so the level can't be won", "{")]
    // a record changed without running the layout; the command to run names the file as it is typed
    [InlineData("level1.json", "\"PreDistance\": 18,", "\"PreDistance\": 20,", ": Level/Chunks (ChunksSpawner): the layout is out of date; run 'slingline-tools edit ", "{")]
    // the build list's rule, both ways
    [InlineData("test.json", "\"objects\": [", "\"objects\": [ { \"template\": \"GameManager\" },",
        ": GameManager: 'test' is listed under \"extras\", outside the level sequence, and must carry no game manager", "{")]
    [InlineData("level2.json", "\"template\": \"GameManager\",", "\"template\": \"RopeManager\",", "build index 2 is a level but has no game manager", "{")]
    public void A_fault_is_one_line_with_the_file_its_line_and_column_and_the_object(string scene, string from, string to, string expected, string at)
    {
        using var content = new ContentCopy();
        content.Replace(scene, from, to);
        var found = content.Found();
        // The file is cut to its name so that the expected text holds no temp path. The order is
        // kept, so an index into this list is also an index into found.
        var shown = found.Select(p => (p with { File = Path.GetFileName(p.File) }).ToString()).ToList();
        AssertHas(shown, expected);
        // AssertHas has just shown that a match exists, so FindIndex can't give -1 here. The
        // problem is taken from found, not from shown, because its full path is needed to read the
        // line back.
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
        // Start has 0 and End has -2, both outside 0.05 to 1, while Middle's 0.5 is within it.
        // Exactly two problems in file order are expected, so a report on Middle fails the
        // comparison.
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
        // Six spaces, the brace and the "type" pair fill 25 columns, so the misspelt key starts at
        // 26. The path is built from the names of the enclosing objects, although the file as a
        // whole could not be read.
        Assert.Equal((4, 26, "Level/Chunks (Camera.fieldOfVeiw)"), (fault.Line, fault.Column, fault.Where));
        Assert.Contains("did you mean 'fieldOfView'?", fault.Problem);

        // bad JSON: where the parser stopped
        File.WriteAllText(file, "{\"objects\": [\n  {\"name\": \"A\",,}\n]}");
        fault = Assert.Single(SceneCheck.Scenes(TestWorld.RepoContent, new[] { file }));
        // Column 16 is the second comma: the parser accepts the first and stops where a property
        // name should begin.
        Assert.Equal((2, 16), (fault.Line, fault.Column));
    }

    /// <summary>
    /// Puts a null in place of a whole list, then in place of one entry. The list patterns run to
    /// the first closing bracket, so they only work while the entries of those lists hold no arrays
    /// of their own.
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
        // the layout and geometry, which read the lists, leave that spawner to this line
        var problem = Assert.Single(content.Found());
        // The path and the message are joined with ": ", so one expected string covers the end of
        // the path and the start of the text. The fixed part is where the spawner sits in
        // level1.json; putting another root object ahead of Level there shifts the index 4.
        Assert.StartsWith($"$.objects[4].children[0].components[0].{expected}", $"{problem.JsonPath}: {problem.Problem}");
        Assert.StartsWith("Level/Chunks (ChunksSpawner.", problem.Where);
    }

    /// <summary>
    /// A row gives what goes between the brackets of "scenes". In the third, level1 stands at
    /// indexes 1 and 3, so the report lands on 3, the repeat, and points back to 1. In the fourth
    /// the misspelt path is reported at its own index with the nearest existing scene.
    /// </summary>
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
        // Any match will do, since a shortened build list can raise other problems besides the one
        // the row is about.
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", problems)}");
    }

    /// <summary>
    /// Here a row is the whole of build.json. In the first, test.json is the third entry and so
    /// build index 2, which makes it a level that needs a game manager. In the second, the extra's
    /// own name "level1" clashes with the name the listed scene has from its path.
    /// </summary>
    [Theory]
    // an old build list, from before the extras had a section of their own: the test scene counts as a level
    [InlineData("{\"scenes\": [\"scenes/loading.json\", \"scenes/level1.json\", \"scenes/test.json\"]}",
        "test.json: $: build index 2 is a level but has no game manager (the levels are build indexes 1 to 2, the build list's \"scenes\" after the loading scene); a scene that is not a level belongs under \"extras\"")]
    [InlineData("{\"scenes\": [\"scenes/loading.json\", \"scenes/level1.json\"], \"extras\": [{\"scene\": \"scenes/rigs.json\", \"name\": \"level1\"}]}",
        "build.json: $.extras[0]: the name 'level1' is taken by $.scenes[1] ('scenes/level1.json'); scenes are opened by name")]
    public void The_build_lists_sections_and_names_are_checked(string buildJson, string expected)
    {
        using var content = new ContentCopy();
        File.WriteAllText(Path.Combine(content.Root, "build.json"), buildJson);
        var problems = content.Found().Select(p => $"{Path.GetFileName(p.File)}: {p.JsonPath}: {p.Problem}").ToList();
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void A_scene_listed_many_times_is_checked_once()
    {
        using var content = new ContentCopy();
        var buildJson = Path.Combine(content.Root, "build.json");
        var shipped = File.ReadAllText(buildJson);
        // The text matched includes the comma, so each repeat is a complete entry. level3 fills
        // indexes 3 to 1002, which gives 1000 in all, the first at 3 and the first repeat at 4. If
        // the text were not found, the list would stay unchanged and the assertion on those
        // numbers would fail.
        File.WriteAllText(buildJson, shipped.Replace("\"scenes/level3.json\",", string.Concat(Enumerable.Repeat("\"scenes/level3.json\",", 1000))));
        content.Replace("level3.json", "\"tag\": \"End Trigger\"", "\"tag\": \"End trigger\"");

        var problems = content.Problems();

        // Two things must not multiply: the scene's own fault shows once rather than a thousand
        // times, and the 999 repeats share a single line against build.json.
        Assert.Single(problems, p => p.Contains("no trigger is tagged \"End Trigger\""));
        Assert.Contains("$.scenes[4]: 'scenes/level3.json' is listed again (1000 times in all, first at $.scenes[3])", Assert.Single(problems, p => p.StartsWith("build.json")));
    }

    /// <summary>
    /// One scene fails in the reader and an earlier one has a stale layout. Finding both shows that
    /// a file that can't be read doesn't end the run.
    /// </summary>
    [Fact]
    public void A_broken_file_is_one_problem_and_the_others_are_still_checked()
    {
        using var content = new ContentCopy();
        // The faulty object is put in front of the others, which is why its path starts at
        // $.objects[0].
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
        // Assert.Single carries the point: a problem repeated for each scene that uses the
        // template would fail here, even with the right text.
        var problem = Assert.Single(content.Found());
        Assert.Equal(Path.Combine(content.Root, "templates", "SwingPath.json"), problem.File);
        Assert.StartsWith("SwingPath/P2 (RopeSplinePoint.MetadataMultiplierValue): swing speed multiplier 0", $"{problem.Where}: {problem.Problem}");
        AssertPointsAt(problem, "\"MetadataMultiplierValue\": 0");

        // a template that can't be read at all: once, where the fault is, and no scene blamed for it
        using var broken = new ContentCopy();
        // An unknown field stops the template from being read, unlike the value above, which reads
        // well and is only out of range. The scenes that use Spinner then lack their template, yet
        // must add no problems of their own.
        broken.Replace("templates/Spinner.json", "\"type\": \"Rotate\"", "\"type\": \"Rotate\", \"sped\": 1");
        problem = Assert.Single(broken.Found());
        Assert.Equal(Path.Combine(broken.Root, "templates", "Spinner.json"), problem.File);
        Assert.StartsWith("unknown field 'sped' on Rotate (did you mean 'speed'?)", problem.Problem);
        AssertPointsAt(problem, "\"sped\"");

        // a scene that sets the faulty value itself is blamed for it
        using var own = new ContentCopy();
        own.Replace("level2.json", "\"template\": \"Trampoline\"", "\"template\": \"Trampoline\", \"tag\": \"Tramploine\"");
        // Only the file is asserted. The tag is set on the scene's own entry, so the problem has
        // to name level2.json and not the Trampoline template.
        AssertHas(own.Problems(), "scenes/level2.json:");
    }

    // ---- the geometry, on a small level of the shipped templates: two chunks, the end and a death volume under all

    /// <summary>The file names the records only; the check lays the chunks out as `edit layout` would.</summary>
    const string SmallLevel = """
        {
          "objects": [
            { "template": "Player", "position": [0, 2, 1] },
            { "template": "SwingPath" },
            { "name": "Level", "children": [
              { "name": "Chunks", "components": [
                { "type": "ChunksSpawner", "PlatformChunkPrefab": {"template": "PlatformChunk", "component": "PlatformChunk"},
                  "PlatformInfos": [ {"Scale": 6}, {"PreDistance": 25, "Scale": 6, "ScaleBack": true} ] } ] } ] },
            { "name": "Finish", "position": [0, -1, 60], "children": [
              { "name": "End", "tag": "End Trigger", "position": [0, 0, 15], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [8, 2, 30] } ] } ] },
            { "name": "Void", "tag": "Death", "position": [0, -10, 40], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [80, 4, 200] } ] }
          ]
        }
        """;

    /// <summary>The chunks written out, so a test can place them by hand as a designer does.</summary>
    const string WrittenChunks = "\"PlatformChunks\": [{\"ref\": \"Level/Chunks/PlatformChunk 0\"}, {\"ref\": \"Level/Chunks/PlatformChunk 1\"}], ";

    /// <summary>A trampoline halfway along a long gap, sending the player onto chunk 1.</summary>
    const string Pad = """
        { "template": "Trampoline", "position": [0, -0.4, 40], "children": [ { "name": "Landing", "position": [0, 1.4, 14] } ],
          "components": [ { "type": "Trampoline", "LandedPos": {"ref": "Trampoline/Landing"} } ] },
        """;

    /// <summary>
    /// Takes the edits as pairs, old text then new, and applies them in order, each to the result
    /// of the one before. Unedited, chunk 0 spans z 0 to 6 and chunk 1 z 25 to 31. The end trigger
    /// is centred at 60 + 15 with length 30, so it spans z 60 to 90. The Void is centred at z 40
    /// and y -10, so it spans z -60 to 140 and y -12 to -8. The expected messages below follow from
    /// these numbers.
    /// </summary>
    static List<SceneProblem> CheckSmallLevel(params string[] edits)
    {
        var text = SmallLevel;
        for (int i = 0; i < edits.Length; i += 2)
        {
            // Guards against an edit that no longer fits the level, which would otherwise check
            // the unedited text. The replacement after it changes each occurrence, so the old text
            // has to be long enough to pick out what is meant.
            Assert.True(text.Contains(edits[i]), $"'{edits[i]}' is not in the small level");
            text = text.Replace(edits[i], edits[i + 1]);
        }
        // Disposed on return, so ToList has to finish the query before that. Callers can compare a
        // problem's text and paths, but should not count on opening the file it names.
        using var dir = new TempDir();
        var file = dir.File("small.json");
        File.WriteAllText(file, text);
        // the file lists no chunks, so its layout is out of date by design
        return SceneCheck.Scenes(TestWorld.RepoContent, new[] { file }).Where(p => !p.Problem.StartsWith("the layout is out of date")).ToList();
    }

    /// <summary>
    /// Asks for exactly one problem, so a fault that also sets off a second report fails. The place
    /// must match in full, the message only in part; the problem is returned for further checks.
    /// </summary>
    static SceneProblem AssertOne(List<SceneProblem> problems, string where, string expected)
    {
        var p = Assert.Single(problems);
        Assert.Equal(where, p.Where);
        Assert.Contains(expected, p.Problem);
        return p;
    }

    [Fact]
    public void The_small_level_and_its_pad_have_no_problems()
    {
        Assert.Empty(CheckSmallLevel());
        // the gap is too long for a swing: the pad carries the jump
        Assert.Empty(CheckSmallLevel("\"PreDistance\": 25,", "\"PreDistance\": 50,", "{ \"name\": \"Finish\", \"position\": [0, -1, 60]", Pad + "{ \"name\": \"Finish\", \"position\": [0, -1, 70]"));
    }

    /// <summary>
    /// PreDistance counts from the start of one chunk to the start of the next, so 45 puts chunk 1
    /// at z 45 to 51. The suggested limits lie 0.85 past the longest landing: 42.25 against 41.4,
    /// 22.25 against 21.4, and 80 - 12.75 = 67.25 against 66.4. The overshoot row moves the end as
    /// well, from 60 to 43: chunk 1 comes 17 nearer, so the end must too, or the jump to it would
    /// be a second problem. The other rows need one edit.
    /// </summary>
    [Theory]
    // a gap no hold reaches and one every hold overshoots, with the PreDistance that would do
    [InlineData("\"PreDistance\": 25,", "\"PreDistance\": 45,", "Level/Chunks (ChunksSpawner.PlatformInfos[1].PreDistance)",
        "no hold reaches chunk 1 from chunk 0: the longest swing comes down at z 41.4, short of it (z 45 to 51); set PreDistance to at most 42.25")]
    [InlineData("\"PreDistance\": 25,", "\"PreDistance\": 8,", "Level/Chunks (ChunksSpawner.PlatformInfos[1].PreDistance)",
        "every hold overshoots chunk 1 from chunk 0: the shortest swing comes down at z 19.8, past it (z 8 to 14); set PreDistance to at least 11.5",
        "\"position\": [0, -1, 60]", "\"position\": [0, -1, 43]")]
    // less from a deck that cuts the pull-back short
    [InlineData("{\"Scale\": 6}", "{\"Scale\": 6, \"BlockPlayer\": true}", "Level/Chunks (ChunksSpawner.PlatformInfos[1].PreDistance)",
        "no hold reaches chunk 1 from chunk 0: the longest swing (BlockPlayer on PlatformInfos[0] cuts the pull-back to 4.5 units) comes down at z 21.4, short of it (z 25 to 31); set PreDistance to at most 22.25, or clear BlockPlayer on PlatformInfos[0]")]
    // records that can't make a course
    [InlineData("\"PreDistance\": 25,", "\"PreDistance\": -3,", "Level/Chunks (ChunksSpawner.PlatformInfos[1].PreDistance)", "PreDistance -3 puts chunk 1 behind chunk 0, and the jumps go forward along z")]
    [InlineData("\"PreDistance\": 25,", "\"PreDistance\": 4,", "Level/Chunks (ChunksSpawner.PlatformInfos[1].PreDistance)", "PreDistance 4 starts chunk 1 at z 4, on chunk 0's deck (z 0 to 6): the decks overlap; make it at least 6")]
    [InlineData("{\"PreDistance\": 25, \"Scale\": 6", "{\"PreDistance\": 25, \"Scale\": 0", "Level/Chunks (ChunksSpawner.PlatformInfos[1].Scale)", "chunk 1 has a deck of length 0, so nothing is there to land on")]
    [InlineData("{\"Scale\": 6}", "{\"Scale\": 6, \"Height\": -4}", "Level/Chunks (ChunksSpawner.PlatformInfos[0].Height)", "chunk 0 has Height -4, which turns its column up through the deck")]
    // the level's end: out of reach, and before the last deck
    [InlineData("\"position\": [0, -1, 60]", "\"position\": [0, -1, 80]", "Finish/End", "no hold reaches the level's end from chunk 1: the longest swing comes down at z 66.4, short of it (z 80 to 110); move it 12.75 nearer")]
    [InlineData("\"position\": [0, -1, 60]", "\"position\": [0, -1, 28]", "Finish/End", "the level's end starts at z 28, before the last deck (chunk 1, z 25 to 31) ends, so a short swing wins the level; move it 3 on, past z 31")]
    // a death volume that leaves falls without end
    [InlineData("\"size\": [80, 4, 200]", "\"size\": [80, 4, 60]", "Void", "a fall between z 6 and 10 never ends: no Death volume, deck, pad, floor or level end lies below it; stretch 'Void' (z 10 to 70) over it")]
    public void A_fault_of_the_layout_is_reported_with_its_fix(string from, string to, string where, string expected, string from2 = "", string to2 = "")
        => AssertOne(CheckSmallLevel(from2 == "" ? new[] { from, to } : new[] { from, to, from2, to2 }), where, expected);

    /// <summary>
    /// Places chunk 1 by hand at three heights, with chunk 0's top at y 0. Because the chunks are
    /// written in the file, the problem names the chunk object, where the layout tests above get
    /// the spawner's record.
    /// </summary>
    [Fact]
    public void A_deck_too_high_or_under_a_death_volume_is_reported_on_its_chunk()
    {
        // the chunks written, chunk 1 raised by hand: the arc comes down below its top before it gets there
        var chunks = new[] { "\"PlatformChunkPrefab\"", WrittenChunks + "\"PlatformChunkPrefab\"", "] } ] } ] },", "] } ], \"children\": [ { \"template\": \"PlatformChunk\", \"name\": \"PlatformChunk 0\" }, "
            + "{ \"template\": \"PlatformChunk\", \"name\": \"PlatformChunk 1\", \"position\": [0, Y, 25] } ] } ] }," };
        AssertOne(CheckSmallLevel(chunks.Select(s => s.Replace("Y", "12")).ToArray()), "Level/Chunks/PlatformChunk 1",
            "chunk 1's deck lies too high to land on from chunk 0: at y 12, 12 above, every swing that gets that far is below its top; lower it to y ");
        // as high as the arc allows it still lands
        Assert.Empty(CheckSmallLevel(chunks.Select(s => s.Replace("Y", "5")).ToArray()));
        // below the death volume every drop onto it dies first
        var problems = CheckSmallLevel(chunks.Select(s => s.Replace("Y", "-20")).ToArray());
        var p = AssertOne(problems, "Level/Chunks/PlatformChunk 1", "no hold lands on chunk 1 from chunk 0: the swings that would come down on it meet 'Void' first; raise chunk 1 above it (its top is at y -8)");
        // Level is the third root object, after Player and SwingPath, Chunks is its first child,
        // and chunk 1 the second child of that.
        Assert.Equal("$.objects[2].children[0].children[1]", p.JsonPath);
    }

    /// <summary>
    /// Chunk 1 starts at z 50 and the longest swing carries 41.4, to about z 91. An end at z 85 is
    /// therefore within reach, but only for long swings, and those need the pull-back that meets
    /// the pad's trigger at z 38.8 to 41.2.
    /// </summary>
    [Fact]
    public void A_jump_whose_long_swings_pull_back_onto_the_pad_behind_names_the_pad()
        // from chunk 1 only a long pull-back reaches the end, and it draws the player back over the pad
        => AssertOne(CheckSmallLevel("\"PreDistance\": 25,", "\"PreDistance\": 50,", "{ \"name\": \"Finish\", \"position\": [0, -1, 60]", Pad + "{ \"name\": \"Finish\", \"position\": [0, -1, 85]"),
            "Finish/End", "no hold lands on the level's end from chunk 1: every swing long enough to reach it meets the trampoline 'Trampoline' (z 38.8 to 41.2) first");

    /// <summary>
    /// Each row changes the pad before it goes into the level, with the gap at 50 so that the jump
    /// depends on it. In the third the landing is at 40 + 22 = 62, past chunk 1's end at 56 and
    /// short of the finish at 70. In the fourth the pad moves to z 44 and its landing offset drops
    /// to 10, so the player would still land at 54; only reaching the pad fails, as its trigger
    /// starts at 42.8 and the longest swing ends at 41.4.
    /// </summary>
    [Theory]
    // the pad untagged, without LandedPos, sending the player nowhere, and out of reach: each once, and not again as the jump it spoils
    [InlineData("{ \"template\": \"Trampoline\",", "{ \"template\": \"Trampoline\", \"tag\": \"Untagged\",", "Trampoline",
        "'Trampoline' has a Trampoline but is tagged 'Untagged', so the player never bounces on it; tag it \"Trampoline\"")]
    [InlineData("\"LandedPos\": {\"ref\": \"Trampoline/Landing\"}", "\"LandedPos\": null", "Trampoline (Trampoline.LandedPos)",
        "the trampoline 'Trampoline' has no LandedPos, so a bounce has nowhere to go and fails")]
    [InlineData("\"position\": [0, 1.4, 14]", "\"position\": [0, 1.4, 22]", "Trampoline/Landing",
        "the trampoline 'Trampoline' sends the player to (0, 1, 62), over nothing: no deck, floor or level end lies below; move its LandedPos over chunk 1 (z 50 to 56, top at y 0)")]
    [InlineData("[0, -0.4, 40], \"children\": [ { \"name\": \"Landing\", \"position\": [0, 1.4, 14]", "[0, -0.4, 44], \"children\": [ { \"name\": \"Landing\", \"position\": [0, 1.4, 10]", "Trampoline",
        "no swing from chunk 0 comes down on the trampoline 'Trampoline': they end between z 19.8 and 41.4 at about y 0, its trigger spans z 42.8 to 45.2 from y -0.4 to 1")]
    public void A_pad_that_does_not_carry_its_jump_is_reported_once(string from, string to, string where, string expected)
        => AssertOne(CheckSmallLevel("\"PreDistance\": 25,", "\"PreDistance\": 50,", "{ \"name\": \"Finish\", \"position\": [0, -1, 60]",
            Pad.Replace(from, to) + "{ \"name\": \"Finish\", \"position\": [0, -1, 70]"), where, expected);

    /// <summary>
    /// Adds a bar and its end marker to the sound level. The marker's z 20 lies before chunk 1 even
    /// starts, and the report gives two bounds: the last deck's end at 31 as the least, and the end
    /// trigger's start at 60 as the place to aim for.
    /// </summary>
    [Fact]
    public void The_progress_bar_ending_before_the_last_deck_is_reported_on_its_end()
        => AssertOne(CheckSmallLevel("{ \"name\": \"Void\"", "{ \"name\": \"Bar\", \"components\": [ { \"type\": \"progressBar\", \"EndPointTransform\": {\"ref\": \"Progress End\"} } ] }, "
            + "{ \"name\": \"Progress End\", \"position\": [0, 0, 20] }, { \"name\": \"Void\""), "Progress End",
            "the progress bar's end 'Progress End' lies at z 20, before the last deck (chunk 1, z 25 to 31) ends, so the bar is full too soon; move it past z 31, to the level's end (z 60)");
}
