/*
 * Runs the player and the level designer's tools as child processes and judges them by exit code,
 * output streams and the files they leave. Across these tests 0 means success, 1 a run that failed
 * or found problems, and 2 input refused up front, such as a bad option or a content folder
 * without a build list. Runs that play get a data folder inside the test's own temporary folder,
 * so saved progress can't pass from one test to another. Tests that alter shipped scenes work on
 * copies, which keeps the repository's content unchanged. Most exit code checks pass the whole
 * child result as the failure message.
 */
using Slingline.Desktop.Hosting;
using Slingline.Desktop.Tests.Support;
using Slingline.Tools.Design;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>The real program, run as a child process, without a window.</summary>
[RunsLong]
public class ProgramTests
{
    /// <summary>
    /// Runs twice on the same data folder: first quietly, to see that the log file gets everything
    /// while the terminal stays empty, then with --verbose, to see the same lines on the terminal.
    /// </summary>
    [Fact]
    public void Headless_runs_the_frames_and_writes_the_log_into_the_data_folder()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "120", "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains($"data {data}", log);
        // the loading scene hands over to the first level at once
        Assert.Contains("scene 'loading' loaded (build index 0)", log);
        Assert.Contains("scene 'level1' loaded (build index 1)", log);
        Assert.DoesNotContain("error:", log);
        Assert.Contains("seed 1", log); // headless runs are reproducible unless a seed is given
        // Debug lines reach the log file without --verbose; that option only decides whether
        // standard output shows them too.
        Assert.Contains("debug: Vibrate", log);
        // the terminal shows only what needs attention
        Assert.Equal("", r.Stdout.Trim());

        var verbose = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "30", "--data-dir", data, "--verbose" });
        Assert.Contains("scene 'level1' loaded (build index 1)", verbose.Stdout);
        Assert.Contains("debug: Vibrate", verbose.Stdout);
    }

    /// <summary>
    /// Starts directly in level 1 and without autoplay, so no scene load falls inside the measured
    /// frames. Of the 240 frames the first is left out, which is why the report speaks of 239.
    /// </summary>
    [Fact]
    public void Headless_stats_report_the_garbage_of_the_run_and_a_level_left_alone_makes_almost_none()
    {
        using var dir = new TempDir();
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--level", "1", "--frames", "240", "--data-dir", dir.Path, "--stats" });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("stats: 240 frames", r.Stdout);
        Assert.Matches(@", \d+\.\d frames per second", r.Stdout);
        // Group 1 is the number before "allocated", the one limited to 5 below. The worst frame's
        // index is optional in the pattern, as the report may leave it out.
        var m = System.Text.RegularExpressions.Regex.Match(r.Stdout, @"allocated [\d.]+ bytes per frame over 239 frames \((\d+) allocated, 0 scene loads and the first frame left out\), worst frame \d+ bytes( \(frame \d+\))?, first frame \d+ bytes");
        Assert.True(m.Success, r.Stdout);
        // the landing a second in may make a little; a frame that allocates every time would show in every frame
        Assert.InRange(int.Parse(m.Groups[1].Value), 0, 5);
    }

    /// <summary>
    /// Checks that the parser's errors end the real program with code 2 and that both the problem
    /// and the usage go to the error stream.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames ten", "--frames: 'ten'")]
    [InlineData("--headless --level", "--level needs a value")]
    public void A_bad_command_line_prints_the_problem_and_the_usage(string line, string problem)
    {
        var r = Child.Run(Child.Slingline, line.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(problem, r.Stderr);
        Assert.Contains("Usage: slingline", r.Stderr);
    }

    /// <summary>
    /// 99 is a valid number, so the parser accepts it and the run fails only when the scene is
    /// loaded. That is why the code is 1 and not 2.
    /// </summary>
    [Fact]
    public void A_level_outside_the_build_list_fails_the_headless_run_with_the_error_on_the_terminal()
    {
        using var dir = new TempDir();
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "10", "--level", "99", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("slingline: Scene with build index 99 couldn't be loaded", r.Stderr);
        Assert.Contains("build index 99", File.ReadAllText(dir.File("log.txt")));
    }

    [Fact]
    public void The_test_scene_opened_by_name_leaves_the_saved_progress_alone()
    {
        using var dir = new TempDir();
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "30", "--scene", "test", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"scene 'test' loaded (build index {TestWorld.BuildIndexOf("test")})", File.ReadAllText(dir.File("log.txt")));
        var settings = dir.File("settings.json");
        // A missing settings file passes as well, since then nothing was saved. The message
        // argument is evaluated even when the check holds, so it needs its own File.Exists test;
        // otherwise reading a missing file would throw.
        Assert.True(!File.Exists(settings) || !File.ReadAllText(settings).Contains("HighestIndex"), File.Exists(settings) ? File.ReadAllText(settings) : "");

        // A scene name is matched against the build list and not by the parser, so a misspelt one
        // gives code 1, with the nearest name suggested.
        var wrong = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "10", "--scene", "plaground", "--data-dir", dir.Path });
        Assert.True(wrong.ExitCode == 1, wrong.ToString());
        Assert.Contains("--scene plaground: no scene in the build list is named 'plaground' (did you mean 'playground'?)", wrong.Stderr);
    }

    /// <summary>
    /// Builds a content folder whose only scene has a misspelt field, "fieldOfVeiw". The
    /// misspelling is the point of the test and must stay. The terminal has to name the file, and
    /// the log has to name the field too.
    /// </summary>
    [Fact]
    public void A_broken_first_scene_is_reported_with_its_file_and_fails_the_headless_run()
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{"scenes": ["scenes/broken.json"]}""");
        File.WriteAllText(Path.Combine(content, "scenes", "broken.json"), """{"objects": [{"name": "A", "components": [{"type": "Camera", "fieldOfVeiw": 60}]}]}""");
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "10", "--content", content, "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("broken.json", r.Stderr);
        var log = File.ReadAllText(dir.File("data/log.txt"));
        Assert.Contains("broken.json", log);
        Assert.Contains("unknown field 'fieldOfVeiw'", log);
    }

    /// <summary>
    /// The folder exists but lacks build.json, and the program refuses it with code 2, like a bad
    /// option.
    /// </summary>
    [Fact]
    public void A_content_folder_without_a_build_list_is_refused()
    {
        using var dir = new TempDir();
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "1", "--content", dir.Path, "--data-dir", dir.File("d") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("has no build.json", r.Stderr);
    }

    [Fact]
    public void An_unusable_data_folder_is_a_clear_error()
    {
        using var dir = new TempDir();
        // A plain file stands where a parent folder would have to be, so the data folder below it
        // can't be created.
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "not a folder");
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "data") });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("data folder", r.Stderr);
        Assert.Contains(blocker, r.Stderr);
    }

    /// <summary>
    /// Each row sets both display variables, so the desktop session of whoever runs the tests has
    /// no influence. There is no --headless in the arguments, which makes the program try to open a
    /// window.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(":93999", null)] // set, but no server behind it
    [InlineData(null, "wayland-nowhere")] // the window library needs an X display
    public void Without_a_display_that_opens_the_window_mode_says_to_use_headless(string? display, string? wayland)
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var r = Child.Run(Child.Slingline, new[] { "--frames", "5", "--data-dir", dir.Path }, env: env);
        Assert.True(r.ExitCode == 1, r.ToString());
        // Compares with the program's own constant, so rewording the message doesn't break the
        // test.
        Assert.Contains(WindowLoop.NoDisplayMessage, r.Stderr);
    }
}

/// <summary>The level designer's commands of the real program, run as a child process.</summary>
[RunsLong]
public class ToolProgramTests
{
    /// <summary>
    /// The two programs must report the same version, and a command that moved to the tools must be
    /// answered with the full line to type instead, its arguments included.
    /// </summary>
    [Fact]
    public void Both_programs_print_their_version_and_the_player_points_to_the_tools()
    {
        var player = Child.Run(Child.Slingline, new[] { "--version" });
        var tools = Child.Run(Child.Tools, new[] { "--version" });
        Assert.True(player.ExitCode == 0 && tools.ExitCode == 0, $"{player}\n{tools}");
        // A failed match gives an empty group, which the next check catches before the empty text
        // could be compared with the tools' output.
        var version = System.Text.RegularExpressions.Regex.Match(player.Stdout, @"^slingline (\d+\.\d+\.\d+\S*)\n$").Groups[1].Value;
        Assert.NotEqual("", version);
        Assert.Equal($"slingline-tools {version}\n", tools.Stdout);

        var moved = Child.Run(Child.Slingline, new[] { "difficulty", "--level", "1" });
        Assert.Equal(2, moved.ExitCode);
        Assert.Contains("run slingline-tools difficulty --level 1", moved.Stderr);
    }

    /// <summary>
    /// Besides the message, the test makes sure that the failed edit did not create the missing
    /// file.
    /// </summary>
    [Fact]
    public void Edit_names_a_missing_scene_file()
    {
        using var dir = new TempDir();
        var missing = dir.File("nowhere.json");
        var r = Child.Run(Child.Tools, new[] { "edit", missing, "layout" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(missing, r.Stderr);
        Assert.Contains("not found", r.Stderr);
        Assert.False(File.Exists(missing));
    }

    /// <summary>
    /// Goes through four runs of check: the shipped content, two files with one bad value each, a
    /// level whose chunk list is null, and a level whose stored layout no longer fits its settings.
    /// </summary>
    [Fact]
    public void Check_passes_the_shipped_content_and_names_each_problem_with_its_file_and_place()
    {
        var shipped = Child.Run(Child.Tools, new[] { "check" });
        Assert.True(shipped.ExitCode == 0, shipped.ToString());
        Assert.Contains("no problems", shipped.Stdout);

        using var dir = new TempDir();
        var scene = dir.File("bad.json");
        // The whole scene is on one line because the test expects an exact place. The 70
        // characters up to and including the space after "RopeSplinePoint", put the opening quote
        // of the field name at column 71, counted from 1. The fx scene comes to the same column:
        // its object name is one letter longer and its type name one shorter.
        File.WriteAllText(scene, """{"objects": [{"name": "P", "components": [{"type": "RopeSplinePoint", "MetadataMultiplierValue": 0}]}]}""");
        var fx = dir.File("fx.json");
        File.WriteAllText(fx, """{"objects": [{"name": "Fx", "components": [{"type": "ParticleSystem", "rateOverTime": 1e30}]}]}""");
        var r = Child.Run(Child.Tools, new[] { "check", scene, fx, "--content", Path.Combine(Child.RepoRoot, "content") });
        Assert.Equal(1, r.ExitCode);
        // file:line:column: the object's name path: problem; fix
        Assert.Contains("bad.json:1:71: P (RopeSplinePoint.MetadataMultiplierValue): swing speed multiplier 0", r.Stdout);
        Assert.Contains("fx.json:1:71: Fx (ParticleSystem.rateOverTime): 1e30 is past the limit of rateOverTime (0 to 10000 per second)", r.Stdout);
        // The problems themselves go to standard output and their count to the error stream.
        Assert.Contains("2 problems", r.Stderr);

        // a level whose chunk list is null: a line and exit 1, not a crash
        var level = dir.File("level.json");
        // Replaces the list in the shipped level with null. The pattern ends at the first closing
        // bracket, so it works only while the chunk list contains no bracket of its own.
        File.WriteAllText(level, System.Text.RegularExpressions.Regex.Replace(
            File.ReadAllText(Path.Combine(Child.RepoRoot, "content", "scenes", "level1.json")), @"""PlatformChunks"": \[[^\]]*\]", "\"PlatformChunks\": null"));
        r = Child.Run(Child.Tools, new[] { "check", level, "--content", Path.Combine(Child.RepoRoot, "content") });
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Matches(@"level\.json:\d+:\d+: Level/Chunks \(ChunksSpawner\.PlatformChunks\): PlatformChunks is null", r.Stdout);

        // the command a fix suggests names the file as it is typed, from where check was run
        Directory.CreateDirectory(dir.File("scenes"));
        // Changes a setting without redoing the layout, which makes the stored one stale. The
        // replacement needs the exact text "PreDistance": 18, in the shipped level; if that value
        // is changed there, nothing is replaced and the layout is not made stale.
        File.WriteAllText(dir.File("scenes/level1.json"),
            File.ReadAllText(Path.Combine(Child.RepoRoot, "content", "scenes", "level1.json")).Replace("\"PreDistance\": 18,", "\"PreDistance\": 20,"));
        r = Child.Run(Child.Tools, new[] { "check", "scenes/level1.json", "--content", Path.Combine(Child.RepoRoot, "content") }, workingDirectory: dir.Path);
        Assert.True(r.ExitCode == 1, r.ToString());
        // With (?m) the ^ matches at the start of each line, so a full path printed in place of
        // the typed one would fail.
        Assert.Matches(@"(?m)^scenes/level1\.json:\d+:\d+: Level/Chunks \(ChunksSpawner\): the layout is out of date; run 'slingline-tools edit scenes/level1\.json layout' and save", r.Stdout);
    }

    /// <summary>
    /// Measures level 1 as shipped, then level 2 with one chunk moved out of reach, and last asks
    /// for a scene that is not a level. The first two go through long play, hence the environment
    /// and the 300 second limit.
    /// </summary>
    [Fact]
    public void Difficulty_writes_the_table_the_json_and_the_chart()
    {
        using var dir = new TempDir();
        var r = Child.Run(Child.Tools, new[] { "difficulty", "--level", "1", "--out", dir.Path }, env: Child.LongPlay, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.ToString());
        // one level is judged by the goals that apply to one level, not told the sequence is too short
        Assert.Contains("this run measured level 1 alone", r.Stdout);
        Assert.DoesNotContain("trying hold times", r.Stdout); // the progress goes to the error stream
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("difficulty.json"))).RootElement;
        var jumps = json.GetProperty("jumps").EnumerateArray().ToList();
        Assert.NotEmpty(jumps);
        // Only level 1 was asked for, so a jump of another level in the table is an error.
        Assert.All(jumps, j => Assert.Equal(1, j.GetProperty("level").GetInt32()));
        Assert.All(jumps, j => Assert.True(j.GetProperty("windowMs").GetDouble() > 0));
        Assert.All(jumps, j => Assert.InRange(j.GetProperty("pass").GetProperty("average").GetDouble(), 0.5, 1));
        var level = Assert.Single(json.GetProperty("levels").EnumerateArray().ToList());
        var novice = level.GetProperty("firstTryWin").GetProperty("novice").GetDouble();
        // The lower bound also keeps the reciprocal below finite, at 100 attempts or fewer. The
        // upper bound says that a novice can't do better than a skilled player.
        Assert.InRange(novice, 0.01, level.GetProperty("firstTryWin").GetProperty("skilled").GetDouble());
        // Expected attempts are one divided by the chance to win at the first try: a chance of
        // 0.25 would mean 4 attempts. The last argument compares to one decimal place.
        Assert.Equal(1 / novice, level.GetProperty("expectedAttempts").GetProperty("novice").GetDouble(), 1);
        // The size only shows that a picture of some substance was written; its content is not
        // checked.
        Assert.True(new FileInfo(dir.File("difficulty.png")).Length > 1000);
        Assert.True(new FileInfo(dir.File("difficulty-curve.png")).Length > 1000);

        // a jump no hold lands: a goal not met is exit code 1, and the jump says why
        var content = dir.File("content");
        TempDir.CopyTree(Path.Combine(Child.RepoRoot, "content"), content);
        var level2 = Path.Combine(content, "scenes", "level2.json");
        // The parser's defaults reject comments and trailing commas, so both are allowed here
        // before a scene file is read.
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(level2), documentOptions: options)!;
        // Searches children as well as roots, since the chunk may lie deeper in the tree. First
        // throws if no object has that name, so renaming the chunk in the level breaks the test
        // here.
        var chunk = doc.AsObject()["objects"]!.AsArray().SelectMany(Tree).First(o => (string?)o["name"] == "PlatformChunk 1");
        // Index 2 is the third coordinate of the position. Adding 200 opens a gap that no jump
        // crosses, which the report must describe as falling short.
        chunk["position"]![2] = chunk["position"]![2]!.GetValue<double>() + 200;
        File.WriteAllText(level2, doc.ToJsonString());
        // Writes to the same output folder as the first run, so the difficulty.json read below is
        // this run's.
        var failing = Child.Run(Child.Tools, new[] { "difficulty", "--level", "2", "--content", content, "--out", dir.Path }, env: Child.LongPlay, timeoutSeconds: 300);
        Assert.True(failing.ExitCode == 1, failing.ToString());
        Assert.Contains("NOT MET", failing.Stdout);
        Assert.Contains("falls short from", File.ReadAllText(dir.File("difficulty.json")));

        // The test scene has a place in the build list but is not a level, so its index is refused
        // with code 2.
        var test = TestWorld.BuildIndexOf("test").ToString();
        var wrong = Child.Run(Child.Tools, new[] { "difficulty", "--level", test });
        Assert.Equal(2, wrong.ExitCode);
        Assert.Contains($"--level {test} is not a level", wrong.Stderr);
    }

    /// <summary>
    /// Yields an object and then its descendants, parents first. For A with children B and D, where
    /// B holds C, the order is A, B, C, D. Null or anything that is not an object yields nothing,
    /// and a missing "children" ends the branch.
    /// </summary>
    static IEnumerable<System.Text.Json.Nodes.JsonObject> Tree(System.Text.Json.Nodes.JsonNode? node)
    {
        if (node is not System.Text.Json.Nodes.JsonObject o) yield break;
        yield return o;
        if (o["children"] is System.Text.Json.Nodes.JsonArray children)
            foreach (var c in children) foreach (var d in Tree(c)) yield return d;
    }

    /// <summary>
    /// Follows a designer's steps: make the level, list it, play it. The edit command only tells
    /// which entry to add, so the test adds it with AddLevel, and this must happen before the build
    /// index is looked up or the scene is opened by name.
    /// </summary>
    [Fact]
    public void A_new_level_made_with_edit_and_listed_in_the_build_list_is_won_headless()
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        TempDir.CopyTree(Path.Combine(Child.RepoRoot, "content"), content);
        var level = Path.Combine(content, "scenes", "fresh.json");
        var made = Child.Run(Child.Tools, new[] { "edit", "new-level", level, "--chunks", "3" });
        Assert.True(made.ExitCode == 0, made.ToString());
        Assert.Contains("add \"scenes/fresh.json\" at the end of \"scenes\"", made.Stdout);
        TestWorld.AddLevel(content, "scenes/fresh.json");
        var added = TestWorld.BuildIndexOf("fresh", content);

        // Opening the new level by name skips the shipped ones, so the saved progress below comes
        // from winning this level.
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--autoplay", "--content", content, "--scene", "fresh", "--frames", "1800", "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("data/settings.json"))).RootElement;
        Assert.Equal(added, settings.GetProperty("HighestIndex").GetInt32());
        // the last level won, play goes on at build index 2
        Assert.Equal(1, settings.GetProperty("GameCompleted").GetInt32());
        // The doubled braces stand for a single one in an interpolated string. Matching the line
        // as text also fixes the order of its fields and the level being written as a string.
        Assert.Contains($"{{\"event\":\"game_finished\",\"level\":\"{added}\",\"won\":true", File.ReadAllText(dir.File("data/analytics.jsonl")));
    }

    /// <summary>
    /// The output folder doesn't exist beforehand, so the command has to create it.
    /// </summary>
    [Fact]
    public void Schema_writes_the_json_schema_of_scene_files()
    {
        using var dir = new TempDir();
        var r = Child.Run(Child.Tools, new[] { "schema", "--out", dir.File("schemas") });
        Assert.True(r.ExitCode == 0, r.ToString());
        var path = Path.Combine(dir.Path, "schemas", "scene.schema.json");
        Assert.Contains(path, r.Stdout);
        var schema = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        Assert.Equal("https://json-schema.org/draft/2020-12/schema", schema.GetProperty("$schema").GetString());
        // the game's components with their fields, not only the engine's
        Assert.True(schema.GetProperty("$defs").GetProperty("component.ChunksSpawner").GetProperty("properties").TryGetProperty("PlatformChunks", out _));
    }

    /// <summary>
    /// Covers the same rule as the in-process edit tests, but through the real program and its own
    /// set of operations. The bytes are compared, so even a change of formatting would fail.
    /// </summary>
    [Fact]
    public void Edit_with_an_unknown_operation_leaves_the_file_alone()
    {
        using var dir = new TempDir();
        var scene = dir.File("level.json");
        File.WriteAllText(scene, "{ \"objects\": [] }");
        var before = File.ReadAllBytes(scene);
        var r = Child.Run(Child.Tools, new[] { "edit", scene, "no-such-operation" });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("unknown operation 'no-such-operation'", r.Stderr);
        Assert.Equal(before, File.ReadAllBytes(scene));
    }
}

/// <summary>
/// Lets the program play itself through the whole game at three frame rates and checks the pace
/// report, the saved progress and the analytics lines. What a run achieves must depend on game time
/// and not on the number of frames.
/// </summary>
[RunsLong]
public class AutoplayProgramTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(30)]  // a slow laptop or a 30 Hz display plays the same game
    [InlineData(144)]
    public void Headless_autoplay_wins_every_level_in_a_row_and_stores_progress_and_reports(int framesPerSecond)
    {
        using var dir = new TempDir();
        // The levels have the build indexes 1 to last, so last is also their count. The frame
        // count below scales with the rate: 2333 per level at 60 frames a second is about 38.9 s.
        // It multiplies before dividing because in whole numbers 30 / 60 would be 0.
        int last = SceneCheck.LevelIndexes(TestWorld.RepoContent)[^1];
        // the same seconds of play at every rate, some 39 s a level
        var frames = (2333 * last * framesPerSecond / 60).ToString();
        // The invariant culture keeps the decimal point a dot on any machine, and "R" writes
        // enough digits for the parser to get the same double back from a value like 1/30.
        var frameTime = (1.0 / framesPerSecond).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--autoplay", "--frames", frames, "--frame-time", frameTime, "--data-dir", dir.Path, "--stats" }, env: Child.LongPlay, timeoutSeconds: 600);
        Assert.True(r.ExitCode == 0, r.ToString());
        // --stats reports each level won and its pace: a jump about every three seconds, in game time at any rate
        var paces = System.Text.RegularExpressions.Regex.Matches(r.Stdout, @"(?m)^stats: level (\d+) won: \d+ landings in [\d.]+ s, ([\d.]+) s from landing to landing \(median\)$")
            .Select(m => (Level: int.Parse(m.Groups[1].Value), Seconds: double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        // Play goes on after the last level, so further wins may follow. Only the first ones must
        // be levels 1 to last in order, while the pace limit below holds for the repeats too.
        Assert.Equal(Enumerable.Range(1, last), paces.Take(last).Select(p => p.Level));
        Assert.All(paces, p => Assert.True(p.Seconds <= 3.0, $"level {p.Level}: {p.Seconds} s from landing to landing"));

        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("settings.json"))).RootElement;
        Assert.Equal(last, settings.GetProperty("HighestIndex").GetInt32());
        Assert.Equal(1, settings.GetProperty("GameCompleted").GetInt32());
        // play goes on at build index 2 after the last level, and may have won a few more
        Assert.InRange(settings.GetProperty("CurrentIndex").GetInt32(), 2, 12);

        var reports = File.ReadAllLines(dir.File("analytics.jsonl"));
        var finished = reports.Where(l => l.Contains("\"game_finished\"")).ToList();
        // At least one win per level is needed; the upper bound catches a level reported as
        // finished over and over.
        Assert.InRange(finished.Count, last, 2 * last);
        Assert.All(finished, l => Assert.Contains("\"won\":true", l));
        // one start per scene load: loading, the levels, then build index 2 again (shown as 2 + the last), ...;
        // the frames may run out between a level's finish and the next level's start
        var unfinished = reports[^1].Contains("\"game_finished\"") ? 0 : 1;
        // With 12 wins and the run cut off during a level, there is one start for the loading
        // scene, 12 for the levels won and one for the open level, 14 in all. If the last line is
        // a finish, the next level has not started and 13 are expected.
        Assert.Equal(finished.Count + 1 + unfinished, reports.Count(l => l.Contains("\"game_started\"")));
    }
}
