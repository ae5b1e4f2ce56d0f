/*
 * Checks how Log mirrors its messages to a file in a temporary directory, when it rotates that
 * file to a ".1" neighbour, and what listeners hear when the file can't be opened. The rotation
 * tests read the files after the log's using block has ended, so that it is disposed before they
 * look.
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
            // A line is 22 characters plus its line end, so 100 of them exceed 2300 bytes: more
            // than two files may hold, which forces an existing ".1" to be replaced.
            for (int i = 0; i < 100; i++) log.Info($"line {i:D3} of a long run");
        }
        var current = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + ".1");
        // The older file may pass the limit by the one line that crossed it, for which 30 bytes
        // are enough.
        Assert.True(new FileInfo(path).Length < 1000 && new FileInfo(path + ".1").Length <= 1000 + 30);
        Assert.Equal("line 099 of a long run", current[^1]);
        // nothing between the two files is missing
        Assert.Equal(int.Parse(older[^1][5..8]) + 1, int.Parse(current[0][5..8]));
        Assert.Equal(new[] { "log.txt", "log.txt.1" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_file_already_past_the_limit_is_rotated_when_opened()
    {
        using var dir = new TempDir();
        var path = dir.File("log.txt");
        // 2000 characters and a newline make the 2001 bytes expected in the ".1" file below.
        File.WriteAllText(path, new string('x', 2000) + "\n");
        using (var log = new Log { MaxFileBytes = 1000 })
        {
            log.MirrorTo(path);
            log.Info("fresh");
        }
        Assert.Equal(new[] { "fresh" }, File.ReadAllLines(path));
        Assert.Equal(2001, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_to_the_listeners_and_the_messages_go_on()
    {
        using var dir = new TempDir();
        // A directory with the log's own name makes opening the file fail.
        Directory.CreateDirectory(dir.File("log.txt"));
        var heard = new List<(string, LogType)>();
        using var log = new Log();
        // The listener is added before MirrorTo, as the warning is raised during that call and
        // must be heard first.
        log.MessageLogged += (m, _, t) => heard.Add((m, t));
        log.MirrorTo(dir.File("log.txt"));
        log.Info("still here");
        Assert.Equal(LogType.Warning, heard[0].Item2);
        Assert.StartsWith($"log file {dir.File("log.txt")} could not be opened: ", heard[0].Item1);
        Assert.Equal(("still here", LogType.Info), heard[1]);
    }
}
