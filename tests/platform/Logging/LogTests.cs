/*
 * Drives a Log against files in a temporary directory and compares what reached the file with what
 * the listeners heard. The first tests use the real file system for rotation, line prefixes and a
 * path that cannot be opened; the last two put FillingDisk underneath to control when writes fail
 * and when a retry falls due. Where the log lives to the end of the test it is declared after the
 * directory, so it is disposed first and lets go of its file before the directory goes.
 */
using Slingline.Testing;

namespace Slingline.Platform.Tests.Logging;

public class LogTests
{
    [Fact]
    public void The_file_is_rotated_past_its_limit_keeping_one_older_file()
    {
        using var dir = new TempDir();
        var path = dir.File("log.txt");
        using (var log = new Log { MaxFileBytes = 1000 })
        {
            log.MirrorTo(path);
            // At 23 characters of time, a space, 22 of text and a line end, each line takes about
            // 47 bytes. A hundred of them pass the limit several times, so earlier ".1" files must
            // have been replaced.
            for (int i = 0; i < 100; i++) log.Info($"line {i:D3} of a long run");
        }
        var current = LogFileText.Lines(path);
        var older = LogFileText.Lines(path + ".1");
        // The older file may run over the limit by the one line that crossed it; 60 bytes is room
        // for that line.
        Assert.True(new FileInfo(path).Length < 1000 && new FileInfo(path + ".1").Length <= 1000 + 60);
        Assert.Equal("line 099 of a long run", current[^1]);
        // nothing between the two files is missing
        Assert.Equal(int.Parse(older[^1][5..8]) + 1, int.Parse(current[0][5..8]));
        Assert.Equal(new[] { "log.txt", "log.txt.1" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Each_line_of_the_file_starts_with_the_wall_clock_time_and_the_game_time()
    {
        using var dir = new TempDir();
        var path = dir.File("log.txt");
        using (var log = new Log())
        {
            log.MirrorTo(path);
            log.Info("before the world");
            using var world = new World(new WorldOptions { Log = log });
            // Two steps of 0.25 are exact in a float, so the prefix must read 0.500. The first
            // message came before there was a world and carries no game time.
            world.Step(0.25f);
            world.Step(0.25f);
            log.Warning("half a second in");
        }
        var lines = File.ReadAllLines(path);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3} before the world$", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3} t=0\.500 warning: half a second in$", lines[^1]);
        // The wall clock part is 23 characters long: 10 for the date, the T, 8 for the time and 4
        // for the milliseconds. It is compared with local time.
        var written = DateTime.ParseExact(lines[^1][..23], "yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange((DateTime.Now - written).TotalMinutes, 0, 5);
    }

    [Fact]
    public void A_file_already_past_the_limit_is_rotated_when_opened()
    {
        using var dir = new TempDir();
        var path = dir.File("log.txt");
        // 2000 characters and a newline, written as UTF-8 without a byte order mark, give the 2001
        // bytes expected of the older file below.
        File.WriteAllText(path, new string('x', 2000) + "\n");
        using (var log = new Log { MaxFileBytes = 1000 })
        {
            log.MirrorTo(path);
            log.Info("fresh");
        }
        Assert.Equal(new[] { "fresh" }, LogFileText.Lines(path));
        Assert.Equal(2001, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_to_the_listeners_and_the_messages_go_on()
    {
        using var dir = new TempDir();
        // A directory already sitting at the log's path makes opening it as a file fail, with no
        // need to change permissions.
        Directory.CreateDirectory(dir.File("log.txt"));
        var heard = new List<(string, LogType)>();
        using var log = new Log();
        log.MessageLogged += (m, _, t) => heard.Add((m, t));
        log.MirrorTo(dir.File("log.txt"));
        log.Info("still here");
        Assert.Equal(LogType.Warning, heard[0].Item2);
        Assert.StartsWith($"log file {dir.File("log.txt")} could not be opened: ", heard[0].Item1);
        Assert.Equal(("still here", LogType.Info), heard[1]);
    }

    [Fact]
    public void After_a_full_disk_the_file_goes_on_once_there_is_room_and_says_how_many_messages_it_lacks()
    {
        using var dir = new TempDir();
        var path = dir.File("log.txt");
        var disk = new FillingDisk();
        var heard = new List<string>();
        using var log = new Log { AppendAccess = disk.Access };
        log.MessageLogged += (m, _, _) => heard.Add(m);
        log.MirrorTo(path);
        log.Info("before");

        disk.Full = true;
        log.Info("first lost"); // fails half-way, and the file is left alone for a while
        log.Info("second lost");
        disk.Full = false;
        log.Info("third lost"); // room again, but the wait is not over
        // The clock has stood still since the failure and now moves by exactly the delay, so a
        // retry must already be due when the elapsed time equals RetryAfter.
        disk.Wait(FillingDisk.RetryAfter);
        log.Info("after");
        log.Info("and on");

        var lines = LogFileText.Lines(path);
        // The second line is taken from the file itself because its text depends on the time of
        // the run; the two checks after this one test it. The count of 3 includes the message
        // whose write failed half-way.
        Assert.Equal(new[]
        {
            "before",
            lines[1],
            $"warning: log file {path} is written again; 3 messages before this one could not be written",
            "after",
            "and on",
        }, lines);
        // the half-written line ("2027-01-04T17:5", half of "... first lost") is ended before the file goes on
        Assert.Matches(@"^\d{4}-\d\d-\d\dT", lines[1]);
        // The upper bound is one character short of the whole line, 33 of 34, so a complete line
        // would fail here.
        Assert.InRange(lines[1].Length, 1, "2027-01-04T17:55:15.123 first lost".Length - 1);
        Assert.Equal(2, disk.Opens); // not opened again for every message of the wait
        // the listeners missed nothing, and heard of the failure (the file is written first)
        Assert.Equal(new[] { "before", $"log file {path} could not be written: No space left on device; it is tried again in a few seconds", "first lost",
            "second lost", "third lost", "after", "and on" }, heard);
    }

    [Fact]
    public void A_file_still_unwritable_after_the_wait_is_tried_again_after_another_without_a_message()
    {
        using var dir = new TempDir();
        var path = dir.File("log.txt");
        var disk = new FillingDisk { Full = true };
        var warnings = 0;
        using var log = new Log { AppendAccess = disk.Access };
        log.MessageLogged += (_, _, t) => warnings += t == LogType.Warning ? 1 : 0;
        log.MirrorTo(path);
        for (int i = 0; i < 3; i++)
        {
            log.Info($"try {i}");
            // Each pass waits out the delay after its message, so the next message is an attempt
            // of its own rather than one skipped during the wait.
            disk.Wait(FillingDisk.RetryAfter);
        }
        disk.Full = false;
        log.Info("room");

        // Only the first failure reaches the listeners. The notice that the file is written again
        // is marked as a warning too, but it goes to the file alone and does not raise this count.
        Assert.Equal(1, warnings);
        // Tries 0, 1 and 2 account for one open each, and "room" for the fourth.
        Assert.Equal(4, disk.Opens);
        // Counted from the end, since failed attempts can leave cut-off lines before the notice.
        Assert.Equal($"warning: log file {path} is written again; 3 messages before this one could not be written", LogFileText.Lines(path)[^2]);
        Assert.Equal("room", LogFileText.Lines(path)[^1]);
    }
}
