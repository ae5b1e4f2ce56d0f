using System.Diagnostics;
using Slingline.Desktop.Hosting;
using Slingline.Platform;
using Slingline.Desktop.Tests.Support;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>The program against a hostile user: a second copy, damaged files at start-up, crashes.</summary>
public class RobustnessTests
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_which_folder_is_in_use_and_exits_with_1()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        using var first = Child.Start(Child.Slingline, new[] { "--headless", "--data-dir", data });
        try
        {
            Assert.True(WaitFor(() => File.Exists(Path.Combine(data, "log.txt")) && File.ReadAllText(Path.Combine(data, "log.txt")).Contains("loaded")), "the first copy never started");
            var second = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "5", "--data-dir", data });
            Assert.True(second.ExitCode == 1, second.ToString());
            Assert.Contains($"the data folder {data} is in use by another copy of the game", second.Stderr);
            Assert.Contains("--data-dir", second.Stderr);
            Assert.Single(File.ReadAllLines(Path.Combine(data, "log.txt")), l => l.Contains(", seed ")); // nothing of the second spliced in

            // a copy with its own folder and the editing command are not held up
            var other = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "5", "--data-dir", dir.File("other") });
            Assert.True(other.ExitCode == 0, other.ToString());
            var scene = dir.File("scene.json");
            File.WriteAllText(scene, "{ \"objects\": [] }");
            Assert.Contains("unknown operation", Child.Run(Child.Tools, new[] { "edit", scene, "nothing" }).Stderr);
        }
        finally { first.Kill(entireProcessTree: true); }
        first.WaitForExit();
        // the lock goes with the process, also a killed one
        var after = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "5", "--data-dir", data });
        Assert.True(after.ExitCode == 0, after.ToString());
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_on_the_terminal_as_well_as_in_the_log()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), "{\"\\ud800\": 3}");
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "5", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, r.ToString());
        var warning = $"warning: settings file {dir.File("settings.json")} is damaged (key number 1 is not valid text)";
        Assert.Contains(warning, r.Stdout);
        Assert.Contains(warning, File.ReadAllText(dir.File("log.txt")));
        Assert.Equal("{\"\\ud800\": 3}", File.ReadAllText(dir.File("settings.json.damaged-1")));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_said_on_the_terminal_and_the_game_runs()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("log.txt"));
        // --verbose: without a log file the terminal is the only place the run's lines can go
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "5", "--data-dir", dir.Path, "--verbose" });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"warning: log file {dir.File("log.txt")} could not be opened", r.Stdout);
        Assert.Contains("scene 'level1' loaded", r.Stdout);
    }

    [Fact]
    public void A_crash_writes_crash_txt_and_says_where_it_is()
    {
        using var dir = new TempDir();
        var recording = dir.File("crashed.json");
        var r = Child.Run(Child.DemoHost, new[] { "--headless", "--frames", "5", "--data-dir", dir.Path, "--record", recording, "--demo-crash" });
        Assert.True(r.ExitCode == CrashReport.ExitCode, r.ToString());
        var path = dir.File(CrashReport.FileName);
        Assert.Contains($"a crash report is in {path}", r.Stderr);
        AssertReport(File.ReadAllText(path), $"--headless --frames 5 --data-dir {dir.Path} --record {recording}");
        // the run up to the crash is kept, to repeat it
        Assert.Contains($"the run so far is recorded in {recording}", r.Stderr);
        Assert.Equal(0, Recording.Read(recording).FrameCount);
    }

    [Fact]
    public void A_crash_as_a_replay_starts_leaves_its_report_in_the_data_folder_given()
    {
        using var dir = new TempDir();
        // a content file that can't be read: hashing the content, to match the recording, fails
        var content = dir.File("content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "build.json"), "{\"scenes\": []}");
        File.CreateSymbolicLink(Path.Combine(content, "gone.json"), dir.File("nowhere"));
        var recording = dir.File("run.json");
        File.WriteAllText(recording, "{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [], \"events\": []}");
        var data = dir.File("data");
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--content", content, "--replay", recording, "--data-dir", data });
        Assert.True(r.ExitCode == CrashReport.ExitCode, r.ToString());
        Assert.Contains($"a crash report is in {Path.Combine(data, CrashReport.FileName)}", r.Stderr);
        Assert.Contains("gone.json", File.ReadAllText(Path.Combine(data, CrashReport.FileName)));
    }

    internal static void AssertReport(string report, string commandLine)
    {
        Assert.StartsWith("Slingline crashed\ntime: ", report);
        Assert.Contains("\nversion: ", report);
        Assert.Contains($"command line: slingline {commandLine}", report);
        Assert.Contains("System.InvalidOperationException: the demo host failed on purpose", report);
        Assert.Contains("   at ", report); // the stack
        Assert.Contains("log lines:\n", report);
        Assert.Contains("demo scene: about to fail", report);
    }

    static bool WaitFor(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            try { if (condition()) return true; } catch (IOException) { }
            Thread.Sleep(50);
        }
        return false;
    }
}

public class KillDuringSaveTests
{
    [Fact]
    public async Task Killing_the_game_at_random_moments_of_its_saves_always_leaves_a_file_and_backup_that_parse()
    {
        // a few data folders side by side, for more kills in the same few seconds
        var results = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 4))
            .Select(i => Task.Run(() => KillRepeatedly(seed: i, TimeSpan.FromSeconds(8))))
            .ToArray();
        var done = await Task.WhenAll(results);
        var kills = done.Sum(r => r.kills);
        // each kill already came after a save of its own (checked in the loop); a loaded machine
        // saves less often, so only the number of kills is asked for here
        Assert.True(kills >= 10, $"{kills} kills; counts {string.Join(", ", done.Select(r => r.count))}");
    }

    static (int kills, int count) KillRepeatedly(int seed, TimeSpan time)
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        int kills = 0, last = -1;
        while (clock.Elapsed < time || kills < 3)
        {
            using var child = Child.Start(Child.DemoHost, new[] { "--headless", "--data-dir", dir.Path, "--demo-save-loop" });
            // wait until this copy saves, then kill it somewhere among its saves
            var started = Stopwatch.StartNew();
            while (Read(settings) <= last && started.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
            Thread.Sleep(random.Next(0, 25));
            child.Kill();
            child.WaitForExit();
            kills++;

            var current = Read(settings);
            var backup = Read(settings + ".bak");
            // the count only goes up: a kill never takes the file back past what was saved before it
            Assert.True(current > last, $"kill {kills}: file {current}, backup {backup}, before {last}");
            Assert.True(backup <= current, $"kill {kills}: backup {backup}, file {current}");
            last = current;
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        }
        return (kills, last);
    }

    /// <summary>The stored count; the file must be a JSON object of integers, if it is there at all.</summary>
    static int Read(string path)
    {
        if (!File.Exists(path)) return -1;
        var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path));
        Assert.NotNull(values);
        return values!.GetValueOrDefault("HighestIndex");
    }
}
