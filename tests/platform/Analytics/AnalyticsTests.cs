/*
 * Checks how game reports travel from AnalyticsService through its sink into memory and, when
 * there is a data folder, into a file of one JSON object per line. The tests either build a
 * TestWorld and report through the service, or construct a JsonLinesAnalyticsSink directly when
 * they need to choose its path or disk access. They then compare three views of the same reports:
 * the sink's bounded Lines, the text of the file and the warnings in the world's log. File
 * failures must not lose the reports memory still holds, and forked worlds must not share later
 * reports.
 */
using System.Text.Json;
using Slingline.Platform;
using Slingline.Platform.Analytics;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Analytics;

public class AnalyticsTests
{
    [Fact]
    public void Each_report_is_one_json_line_with_named_fields_in_the_data_folder()
    {
        using var dir = new TempDir();
        var path = dir.File(JsonLinesAnalyticsSink.FileName);
        // The inner block disposes the world before the final read, so the count of two lines also
        // shows that shutdown adds none.
        using (var t = new TestWorld(dataDir: dir.Path))
        {
            var analytics = t.World.Service<AnalyticsService>();
            analytics.GameStarted("3");
            Assert.Single(File.ReadAllLines(path)); // written at once, not at shutdown
            // Two frames pass between the reports, which is where the value 2 of the second
            // report's frame field comes from.
            t.Frames(2);
            analytics.GameFinished(true, 3, "3");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var started = JsonDocument.Parse(lines[0]);
        Assert.Equal("game_started", started.RootElement.GetProperty("event").GetString());
        Assert.Equal("3", started.RootElement.GetProperty("level").GetString());
        // A start report leaves the won field out altogether instead of writing it as false or
        // null.
        Assert.False(started.RootElement.TryGetProperty("won", out _));
        using var finished = JsonDocument.Parse(lines[1]);
        var f = finished.RootElement;
        Assert.Equal("game_finished", f.GetProperty("event").GetString());
        Assert.True(f.GetProperty("won").GetBoolean());
        Assert.Equal(3, f.GetProperty("score").GetInt64());
        Assert.Equal("3", f.GetProperty("level").GetString());
        Assert.Equal(2, f.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void A_second_run_appends_and_a_torn_last_line_does_not_swallow_the_next_report()
    {
        using var dir = new TempDir();
        var path = dir.File(JsonLinesAnalyticsSink.FileName);
        // The second record ends in the middle of a name with no line break after it. The sink has
        // to start a fresh line before appending, or the new report would be glued to the torn
        // one; that gives three lines: whole, torn, new.
        File.WriteAllText(path, "{\"event\":\"game_started\",\"level\":\"1\"}\n{\"event\":\"game_fin");
        using (var t = new TestWorld(dataDir: dir.Path))
            t.World.Service<AnalyticsService>().GameFinished(false, 1, "1");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using var last = JsonDocument.Parse(lines[2]);
        Assert.False(last.RootElement.GetProperty("won").GetBoolean());
    }

    [Fact]
    public void Without_a_data_folder_reports_stay_in_memory_and_a_custom_sink_replaces_the_default()
    {
        using var t = new TestWorld();
        var analytics = t.World.Service<AnalyticsService>();
        // The quotes in the level name must be escaped when written. Parsing the line gives the
        // name back unchanged only if they were.
        analytics.GameStarted("tutorial \"0\"");
        var sink = Assert.IsType<JsonLinesAnalyticsSink>(analytics.Sink);
        Assert.Null(sink.Path);
        using (var doc = JsonDocument.Parse(Assert.Single(sink.Lines)))
            Assert.Equal("tutorial \"0\"", doc.RootElement.GetProperty("level").GetString());

        var custom = new RecordingSink();
        analytics.Sink = custom;
        analytics.GameFinished(true, 7, "7");
        // The recorded text is the won flag, the score and the level; the float 7 prints as "7",
        // just like the level beside it.
        Assert.Equal(new[] { "finished True 7 7" }, custom.Calls);
        // The replaced sink still holds only the start report, so the finish went to the custom
        // sink alone.
        Assert.Single(sink.Lines);
    }

    [Fact]
    public void An_unwritable_file_is_reported_once_and_reports_go_on_in_memory()
    {
        using var dir = new TempDir();
        var blocked = dir.File("blocked");
        Directory.CreateDirectory(blocked); // a folder where the file should be
        // This world has no data folder; the sink is built by hand so that its path can point at
        // the blocking folder.
        using var t = new TestWorld();
        var sink = new JsonLinesAnalyticsSink(t.World, blocked);
        sink.GameStarted("1");
        sink.GameStarted("2");
        Assert.Equal(2, sink.Lines.Count);
        Assert.Single(t.LinesOf(LogType.Warning), l => l.Contains("analytics file") && l.Contains(blocked));
    }

    [Fact]
    public void Memory_keeps_only_the_latest_reports_while_the_file_keeps_them_all()
    {
        using var dir = new TempDir();
        using var t = new TestWorld();
        var sink = new JsonLinesAnalyticsSink(t.World, dir.File(JsonLinesAnalyticsSink.FileName));
        // The 40 extra reports push out levels 1 to 40, so the oldest line kept is level 41 while
        // the file holds the full count.
        var count = JsonLinesAnalyticsSink.MaxLinesKept + 40;
        for (int i = 1; i <= count; i++) sink.GameStarted(i.ToString());
        Assert.Equal(JsonLinesAnalyticsSink.MaxLinesKept, sink.Lines.Count);
        Assert.Contains("\"level\":\"41\"", sink.Lines[0]);
        Assert.Contains($"\"level\":\"{count}\"", sink.Lines[^1]);
        Assert.Equal(count, File.ReadAllLines(dir.File(JsonLinesAnalyticsSink.FileName)).Length);
    }

    /// <summary>
    /// Report 1 reaches the file, report 2 is cut short, and the following ones live in memory
    /// until a later report finds room and writes out the backlog ahead of itself.
    /// </summary>
    [Fact]
    public void After_a_full_disk_the_reports_still_kept_reach_the_file_in_order_once_there_is_room()
    {
        using var dir = new TempDir();
        var path = dir.File(JsonLinesAnalyticsSink.FileName);
        var disk = new Logging.FillingDisk();
        using var t = new TestWorld();
        var sink = new JsonLinesAnalyticsSink(t.World, path) { AppendAccess = disk.Access };
        sink.GameStarted("1");

        disk.Full = true;
        // With 256 kept, meantime is 265, covering levels 2 to 266. Together with "last" that
        // makes 266 waiting reports, 10 too many, so levels 2 to 11 drop out.
        var meantime = JsonLinesAnalyticsSink.MaxLinesKept + 9; // with the report that finds room, 10 more than memory keeps
        for (int i = 2; i < 2 + meantime; i++) sink.GameStarted(i.ToString());
        disk.Full = false;
        // Freeing space is not enough: the sink holds off for a while after a failure, and the
        // next report after that delay triggers the new attempt.
        disk.Wait(Logging.FillingDisk.RetryAfter);
        sink.GameStarted("last");

        var lines = File.ReadAllLines(path);
        Assert.Contains("\"level\":\"1\"", lines[0]);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(lines[1])); // the report cut short by the full disk
        // memory kept the latest 256: the oldest 10 of the meantime are gone, the rest follow in order
        var levels = lines.Skip(2).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("level").GetString()).ToList();
        // Range(12, 255) gives levels 12 to 266, and "last" brings the total to the 256 reports
        // memory can hold.
        Assert.Equal(Enumerable.Range(12, meantime - 10).Select(i => i.ToString()).Append("last"), levels);
        Assert.Equal(new[]
        {
            $"analytics file {path} could not be written: No space left on device; reports are kept in memory and tried again in a few seconds",
            $"analytics file {path} is written again; the 10 oldest reports of the meantime were no longer kept",
        }, t.LinesOf(LogType.Warning));
        // Two opens serve all 267 reports, so the sink does not reopen the file for each report
        // while the disk is full.
        Assert.Equal(2, disk.Opens);

        // After recovery a report adds exactly one line: the backlog is not written a second time
        // and no third warning appears.
        sink.GameStarted("on");
        Assert.Equal(lines.Length + 1, File.ReadAllLines(path).Length);
        Assert.Equal(2, t.LinesOf(LogType.Warning).Count());
    }

    /// <summary>
    /// Runs once with a partly filled memory and once after old lines have been overwritten,
    /// because copying must preserve the oldest-to-newest order in both cases.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(JsonLinesAnalyticsSink.MaxLinesKept + 5)] // the ring has come round
    public void A_fork_keeps_the_reports_in_memory_and_takes_new_ones_of_its_own(int before)
    {
        using var t = new TestWorld();
        var analytics = t.World.Service<AnalyticsService>();
        for (int i = 1; i <= before; i++) analytics.GameStarted(i.ToString());
        using var fork = t.World.Fork();
        // Index 0 is the original world's sink and index 1 the fork's; later assertions rely on
        // that order.
        var sinks = new[] { t.World, fork }.Select(w => Assert.IsType<JsonLinesAnalyticsSink>(w.Service<AnalyticsService>().Sink)).ToArray();
        Assert.Equal(sinks[0].Lines, sinks[1].Lines);

        analytics.GameStarted("original");
        fork.Service<AnalyticsService>().GameStarted("fork");
        var lines = sinks.Select(s => s.Lines).ToArray();
        // Without their newest entry both lists must still match, even in the full case where each
        // sink has dropped its own oldest line to make room.
        Assert.Equal(lines[0].Take(lines[0].Count - 1), lines[1].Take(lines[1].Count - 1));
        Assert.Contains("\"level\":\"original\"", lines[0][^1]);
        Assert.Contains("\"level\":\"fork\"", lines[1][^1]);
        // Starting from 3 reports the fork ends with 4; starting from 261 it stays at the limit of
        // 256.
        Assert.Equal(Math.Min(before + 1, JsonLinesAnalyticsSink.MaxLinesKept), lines[1].Count);
    }

    /// <summary>
    /// Turns each call into a string, so a test can compare the calls, their arguments and their
    /// order in a single assertion.
    /// </summary>
    sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<string> Calls = new();
        public void GameStarted(string level) => Calls.Add("started " + level);
        public void GameFinished(bool won, float score, string level) => Calls.Add($"finished {won} {score} {level}");
    }
}
