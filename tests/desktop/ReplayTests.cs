/*
 * Runs the built program as a child process to record a run, replay it and compare what the runs
 * leave behind. Hashes takes the hash lines from standard output, and Log takes the log without
 * the lines that may differ between a recording and its replay. The other two tests hand the
 * program a recording it must refuse, and look for exit code 1, a message naming the file, and no
 * data folder.
 */
using Slingline.Desktop.Tests.Support;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>--record, --replay and --hash-every on the real program.</summary>
[RunsLong]
public class ReplayTests
{
    internal static List<string> Hashes(string stdout) => stdout.Split('\n').Where(l => l.StartsWith("hash frame ")).Select(l => l.TrimEnd('\r')).ToList();

    // the log without the lines that name the data folder, the built-in player or the replay
    static List<string> Log(string dataDir) => LogFileText.Lines(Path.Combine(dataDir, "log.txt"))
        .Where(l => !l.StartsWith("slingline: content ") && !l.StartsWith("autoplay: ") && !l.StartsWith("replaying ")).ToList();

    [Fact]
    public void A_scripted_run_recorded_replays_headless_twice_to_equal_hashes_at_every_check_and_equal_logs()
    {
        using var dir = new TempDir();
        var file = dir.File("run.json");
        // the built-in player presses, holds and releases, jump after jump
        var rec = Child.Run(Child.Slingline, new[] { "--headless", "--autoplay", "--frames", "1800", "--hash-every", "150", "--record", file, "--data-dir", dir.File("rec") }, env: Child.LongPlay);
        Assert.True(rec.ExitCode == 0, rec.ToString());
        var recorded = Hashes(rec.Stdout);
        // 1800 frames with a check every 150 make 12. Without this, two empty lists would pass as
        // equal hashes below.
        Assert.Equal(12, recorded.Count);
        Assert.True(LogFileText.Lines(dir.File("rec/log.txt")).Count(l => l == "rope created") >= 2);
        // Split gives one piece more than there are matches, so 4 events give 5 pieces and a count
        // of 4.
        var pointer = File.ReadAllText(file).Split("\"pointer\"").Length - 1;
        Assert.True(pointer >= 4, $"{pointer} pointer events recorded");

        var logs = new List<List<string>>();
        for (int i = 1; i <= 2; i++)
        {
            // No --frames and no --autoplay here: the length of the run and its input come from
            // the recording.
            var replay = Child.Run(Child.Slingline, new[] { "--headless", "--replay", file, "--hash-every", "150", "--data-dir", dir.File($"replay{i}") }, env: Child.LongPlay);
            Assert.True(replay.ExitCode == 0, replay.ToString());
            Assert.Equal(recorded, Hashes(replay.Stdout));
            logs.Add(Log(dir.File($"replay{i}")));
            // a replay plays on the recorded settings and leaves the data folder's alone
            Assert.False(File.Exists(dir.File($"replay{i}/settings.json")));
        }
        Assert.Equal(logs[0], logs[1]);
        Assert.Equal(Log(dir.File("rec")), logs[0]);
    }

    [Fact]
    public void A_recording_made_on_other_content_refuses_to_replay()
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        CopyTree(TestWorld.RepoContent, content);
        var file = dir.File("run.json");
        var rec = Child.Run(Child.Slingline, new[] { "--headless", "--frames", "30", "--record", file, "--content", content, "--data-dir", dir.File("d1") });
        Assert.True(rec.ExitCode == 0, rec.ToString());
        // The added newline changes no JSON value, yet the replay must be refused.
        File.AppendAllText(Path.Combine(content, "scenes", "level1.json"), "\n");

        var r = Child.Run(Child.Slingline, new[] { "--headless", "--replay", file, "--content", content, "--data-dir", dir.File("d2") });
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"{file} was recorded on other content", r.Stderr);
        Assert.False(Directory.Exists(dir.File("d2")));
    }

    /// <summary>
    /// The first case has a number where content must be text. The second packs 2147483647 frames
    /// of 0.02 into one short pair, over the limit of 20,000,000. Each problem text starts with the
    /// JSON path of the value at fault.
    /// </summary>
    [Theory]
    [InlineData("{\"recording\": 1, \"content\": 5}", "$.content: ")]
    // an edited run of frames: 2^31 frame times took 16.8 GB
    [InlineData("{\"recording\": 1, \"content\": \"x\", \"seed\": 1, \"level\": 0, \"settings\": {}, \"frameTimes\": [[0.02, 2147483647]], \"events\": []}",
        "$.frameTimes[0]: the frames are past the limit of 20,000,000 a recording may hold")]
    public void A_recording_that_is_not_one_is_refused_with_its_file(string json, string problem)
    {
        using var dir = new TempDir();
        var file = dir.File("nonsense.json");
        File.WriteAllText(file, json);
        var r = Child.Run(Child.Slingline, new[] { "--headless", "--replay", file, "--data-dir", dir.File("d") });
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"slingline: {file}: {problem}", r.Stderr);
        Assert.False(Directory.Exists(dir.File("d")));
    }

    /// <summary>
    /// The destination must not hold these files yet, since File.Copy without an overwrite flag
    /// throws on an existing one. Folders come first because File.Copy makes none.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // Needed when the source has no subfolders, as the loop above then creates nothing;
        // otherwise it has no effect.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
