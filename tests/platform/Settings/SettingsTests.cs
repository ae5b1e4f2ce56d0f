/*
 * Checks the settings store against real files in a temporary directory: saving, keeping a backup,
 * recovering from damage and leaving unreadable files alone. Tests reach the store in two ways:
 * Open builds it directly and gathers its log lines in _lines, while a TestWorld on the same
 * directory builds its own and saves as frames end. Both work on FilePath, and the .bak, .tmp and
 * .damaged-N names are derived from it. OnDisk parses the saved JSON without the store, so those
 * checks see what was written and not what the store remembers.
 */
using System.Text;
using System.Text.Json;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Settings;

/// <summary>
/// xUnit makes a new instance for each test case, so each one has its own directory and an empty
/// line list, and Dispose removes that directory's owner afterwards.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly List<(string message, LogType type)> _lines = new();

    public void Dispose() => _dir.Dispose();

    string FilePath => _dir.File("settings.json");

    /// <summary>
    /// Each call builds a new log and a new store over the same path, so a second call acts like a
    /// restart that reads what is on disk. Lines from all calls in one test collect in _lines
    /// unless the test clears them.
    /// </summary>
    Platform.Settings Open()
    {
        var log = new Log();
        // The handler has to be attached before the store is built, because damage is reported
        // while the store opens; attached later, it would miss those lines.
        log.MessageLogged += (m, _, t) => _lines.Add((m, t));
        return new Platform.Settings(log, FilePath);
    }

    /// <summary>
    /// Accepts only a flat object of whole numbers. Anything else throws in the serializer and
    /// fails the test, so this also checks the shape of the file.
    /// </summary>
    static Dictionary<string, int> OnDisk(string path)
        => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void A_save_in_play_writes_file_and_backup_with_no_more_garbage_than_the_file_handles()
    {
        var store = Open();
        // These 40 keys and the HighestIndex set in the loop below make the 41 entries counted at
        // the end.
        for (int i = 0; i < 40; i++) store.SetInt("Level " + i, i);
        store.Save();
        // Level 0 goes from 0 to -1, so the second save has a real change to write. The first save
        // had no earlier file to back up, which is why two are needed before measuring.
        store.SetInt("Level 0", -1);
        store.Save(); // the first backup: its room is taken here

        // The worst of ten saves is kept, not the average, so that a single save that allocates
        // more can't hide among the others.
        long worst = 0;
        for (int i = 0; i < 10; i++)
        {
            store.SetInt("HighestIndex", i);
            // Read after SetInt, so only the save itself is measured. The counter covers this
            // thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.Save();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // two handles (the file's and the backup's temporary file); the bytes themselves are made in kept room
        Assert.InRange(worst, 0, 512);
        // The last pass saved 9 and the one before it 8, so the backup must be exactly one save
        // behind the file.
        Assert.Equal(9, OnDisk(FilePath)["HighestIndex"]);
        Assert.Equal(8, OnDisk(FilePath + ".bak")["HighestIndex"]);
        Assert.Equal(41, OnDisk(FilePath).Count);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Values_persist_across_worlds()
    {
        // The first world is disposed before the second is made, so the values can only reach the
        // second through the disk. The -7 shows that the sign survives.
        using (var t = new TestWorld(dataDir: _dir.Path))
        {
            t.World.Settings.SetInt("CurrentIndex", 3);
            t.World.Settings.SetInt("HighestIndex", -7);
            t.Frames(1);
        }
        using (var t = new TestWorld(dataDir: _dir.Path))
        {
            Assert.Equal((3, -7), (t.World.Settings.GetInt("CurrentIndex"), t.World.Settings.GetInt("HighestIndex")));
            Assert.True(t.World.Settings.HasKey("CurrentIndex"));
            // Asking for a missing key returns the caller's default and doesn't add the key, as
            // the next line confirms.
            Assert.Equal(1, t.World.Settings.GetInt("GameCompleted", 1));
            Assert.False(t.World.Settings.HasKey("GameCompleted"));
        }
    }

    [Fact]
    public void A_value_written_is_on_disk_at_the_end_of_the_frame_that_wrote_it()
    {
        using var t = new TestWorld(dataDir: _dir.Path);
        // Update and EndFrame are called apart here, in place of Frames, so the test can look at
        // the disk between the change and the end of the frame.
        t.World.Update(1 / 60f);
        t.World.Settings.SetInt("PlayerLevel", 5); // as a handler would, during the frame
        Assert.False(File.Exists(FilePath));
        t.World.EndFrame();
        Assert.Equal(5, OnDisk(FilePath)["PlayerLevel"]);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_keeps_the_last_good_copy_as_bak()
    {
        var s = Open();
        s.SetInt("CurrentIndex", 1);
        s.Save();
        s.SetInt("CurrentIndex", 2);
        s.Save();
        Assert.Equal(2, OnDisk(FilePath)["CurrentIndex"]);
        Assert.Equal(1, OnDisk(FilePath + ".bak")["CurrentIndex"]);
        // The full listing proves that no temporary file stays behind after two saves.
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order());
        Assert.Empty(_lines);
    }

    /// <summary>
    /// Some entries are not JSON at all; others are well formed but not an object of ints: a string
    /// value, an array, 1.5, and 99999999999, which is above the int maximum of 2147483647. The
    /// flag says whether a good backup lies beside the file, so both ways of recovering are met.
    /// </summary>
    public static TheoryData<string, bool> Damaged => new()
    {
        { "", false }, { "  \n\t", true }, { "{\"CurrentIndex\": 4,", false }, { "{\"CurrentIndex\": 4, \"High", true },
        { "\u0000\u0001garbage", false }, { "{\"CurrentIndex\": \"four\"}", true }, { "[1, 2]", false },
        { "{\"CurrentIndex\": 1.5}", true }, { "{\"CurrentIndex\": 99999999999}", false },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_reported_and_the_store_starts_from_the_backup_or_defaults(string content, bool withBackup)
    {
        File.WriteAllText(FilePath, content);
        if (withBackup) File.WriteAllText(FilePath + ".bak", "{\"CurrentIndex\": 2, \"HighestIndex\": 6}");
        var s = Open();
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged-1"));
        // Only the start and end of the message are compared, because the reason in the brackets
        // differs from case to case.
        Assert.Contains(_lines, l => l.type == LogType.Warning && l.message.StartsWith($"settings file {FilePath} is damaged (") && l.message.EndsWith($"); kept as {FilePath}.damaged-1"));
        if (withBackup)
        {
            Assert.Equal((2, 6), (s.GetInt("CurrentIndex"), s.GetInt("HighestIndex")));
            // Nothing was set since opening, yet this save must write: the damaged file was moved
            // away, and the values taken from the backup are not in the main file until now.
            s.Save(); // the main file comes back from the backup
            Assert.Equal(2, OnDisk(FilePath)["CurrentIndex"]);
        }
        else
        {
            // With no backup the store is empty and the main path is free, which shows that the
            // damaged file was moved, not copied, and that opening alone writes no new one.
            Assert.Equal(0, s.Count);
            Assert.False(File.Exists(FilePath));
        }
        Assert.DoesNotContain(_lines, l => l.type == LogType.Error);
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_kept_aside()
    {
        File.WriteAllText(FilePath, "first{");
        // This open moves the first file to .damaged-1 and so frees the path for the second text,
        // which must then take the next number, 2.
        Open();
        File.WriteAllText(FilePath, "second{");
        Open();
        Assert.Equal(("first{", "second{"), (File.ReadAllText(FilePath + ".damaged-1"), File.ReadAllText(FilePath + ".damaged-2")));
    }

    [Fact]
    public void A_damaged_backup_too_means_defaults_and_both_are_reported()
    {
        // Neither text parses: one is an unfinished object, the other no JSON value. The store has
        // to get past both and still open.
        File.WriteAllText(FilePath, "{");
        File.WriteAllText(FilePath + ".bak", "nope");
        var s = Open();
        Assert.Equal(0, s.Count);
        Assert.Contains(_lines, l => l.message.StartsWith($"settings backup {FilePath}.bak is damaged too"));
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_is_read()
    {
        // The UTF-8 preamble, bytes EF BB BF, is put before the object as some editors do. The
        // empty line list below shows that it doesn't count as damage.
        File.WriteAllBytes(FilePath, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"CurrentIndex\": 8}")).ToArray());
        Assert.Equal(8, Open().GetInt("CurrentIndex"));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_missing_file_starts_from_defaults_quietly()
    {
        var s = Open();
        // The 1 is the caller's default, not a stored value, so the count stays 0.
        Assert.Equal((0, 1), (s.Count, s.GetInt("HighestIndex", 1)));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_save_that_fails_is_reported_once_and_tried_again_until_it_works()
    {
        using var t = new TestWorld(dataDir: _dir.Path);
        // A directory with the file's own name blocks every attempt to save, until it is deleted
        // below.
        Directory.CreateDirectory(FilePath); // the file can't be put in place
        t.World.Settings.SetInt("CurrentIndex", 4);
        t.Frames(5);
        Assert.Contains($"settings file {FilePath} could not be written", Assert.Single(t.Errors));
        // With the path free, one more frame writes the 4 without another SetInt. That works only
        // if a failed save leaves the store dirty.
        Directory.Delete(FilePath);
        t.Frames(1);
        Assert.Equal(4, OnDisk(FilePath)["CurrentIndex"]);
        Assert.False(t.World.Settings.IsDirty);
    }

    [Fact]
    public void Folders_where_the_backup_and_the_temporary_file_go_never_stop_the_file_from_being_saved()
    {
        // This first run leaves a good settings file, so the saves further down have something to
        // back up when the folders are in the way.
        using (var t = new TestWorld(dataDir: _dir.Path))
        {
            t.World.Settings.SetInt("HighestIndex", 2);
            t.Frames(1);
        }
        Directory.CreateDirectory(FilePath + ".bak");
        Directory.CreateDirectory(FilePath + ".tmp");
        using (var t = new TestWorld(dataDir: _dir.Path))
        {
            // Three saves with both side paths blocked: each must reach the disk in its own frame,
            // and together they may give only one warning.
            for (int level = 3; level <= 5; level++)
            {
                t.World.Settings.SetInt("HighestIndex", level);
                t.Frames(1);
                Assert.Equal(level, OnDisk(FilePath)["HighestIndex"]);
            }
            Assert.Empty(t.Errors);
            var warning = Assert.Single(t.LinesOf(LogType.Warning)); // once, not once per save
            Assert.StartsWith($"settings backup {FilePath}.bak could not be written: ", warning);
            Assert.EndsWith("; the settings file is saved without it", warning);
        }
        Assert.True(Directory.Exists(FilePath + ".bak") && Directory.Exists(FilePath + ".tmp")); // nothing of the player's is removed
        // GetFiles doesn't list the two folders, and log.txt is left out because it is no part of
        // the settings store's output.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Where(n => n != "log.txt"));
    }

    [Fact]
    public void A_key_that_is_not_valid_text_is_damage_not_a_crash()
    {
        var cases = new[]
        {
            Encoding.ASCII.GetBytes("{\"\\ud800\": 3}"), // a lone surrogate, written as plain ASCII
            new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)' ', (byte)'3', (byte)'}' },
        };
        foreach (var bytes in cases)
        {
            File.WriteAllBytes(FilePath, bytes);
            // Removes the copy from the case before, so that each case gets number 1 again. On the
            // first pass there is none, and File.Delete accepts that.
            File.Delete(FilePath + ".damaged-1");
            _lines.Clear();
            var s = Open();
            Assert.Equal(0, s.Count);
            Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".damaged-1"));
            Assert.Contains(_lines, l => l.type == LogType.Warning && l.message.Contains("is damaged (key number 1 is not valid text)"));
        }
        Assert.Throws<ArgumentException>(() => Open().SetInt("\ud800", 1)); // and the store never writes one
    }

    /// <summary>
    /// Each entry pairs a kind of file with a part of the reason expected in the warning. The cases
    /// need a Linux system, with mkfifo, /proc and /dev.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "a link to /proc/self/mem", "could not be read (" }, // reading it fails with an I/O error, even for root
        { "a named pipe", "(it is a named pipe, not a regular file)" },
        { "a link to /dev/zero", "(it is a device, not a regular file)" },
        { "a link to /dev/urandom", "(it is a device, not a regular file)" },
        { "a file of more than 1 MB", "(it is larger than 1 MB (1048595 bytes))" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_file_that_cannot_be_read_is_left_where_it_is_and_never_overwritten(string what, string why)
    {
        // Reads back whatever must stay the same for this kind of file, once before the world runs
        // and once after. A pipe or device can't be compared by content, since reading it could
        // block or go on without end, so attributes or the link target are used there.
        Func<object?> state;
        switch (what)
        {
            case "a named pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath)) mkfifo.WaitForExit();
                state = () => File.GetAttributes(FilePath);
                break;
            // The size in the expected warning comes from here: 1 brace, 1048576 spaces and 18
            // characters of text make 1048595 bytes.
            case "a file of more than 1 MB":
                // good JSON, which the store would take if it read that far
                File.WriteAllText(FilePath, "{" + new string(' ', 1 << 20) + "\"HighestIndex\": 2}");
                state = () => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(FilePath)));
                break;
            default:
                // Cuts off the words before the path, so "a link to /dev/zero" gives the target
                // /dev/zero.
                File.CreateSymbolicLink(FilePath, what["a link to ".Length..]);
                state = () => new FileInfo(FilePath).LinkTarget;
                break;
        }
        var before = state();
        // A good backup with 3 is at hand, yet the store below must start empty. An unreadable
        // file, unlike a damaged one, is not replaced by its backup, and the backup itself must
        // still hold 3 at the end.
        File.WriteAllText(FilePath + ".bak", "{\"HighestIndex\": 3}");
        // made on another thread: a store that opened the pipe would wait there for ever
        using (var t = await Task.Run(() => new TestWorld(dataDir: _dir.Path)).WaitAsync(TimeSpan.FromSeconds(60)))
        {
            var warning = Assert.Single(t.LinesOf(LogType.Warning));
            Assert.StartsWith($"settings file {FilePath} could not be read (", warning);
            Assert.Contains(why, warning);
            Assert.EndsWith("); playing on defaults, and the file is left as it is", warning);
            Assert.Equal(0, t.World.Settings.Count);
            t.World.Settings.SetInt("HighestIndex", 1);
            // Three frames with a changed value give the store several chances to save, so an
            // overwrite would show in the comparison after the block.
            t.Frames(3);
            Assert.Equal(1, t.World.Settings.GetInt("HighestIndex")); // the run goes on in memory
            Assert.Empty(t.Errors);
        }
        Assert.Equal(before, state());
        Assert.Equal(3, OnDisk(FilePath + ".bak")["HighestIndex"]);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
    }

    /// <summary>
    /// Volume is brought to the nearer end of 0 to 100: 150 gives 100 and -5 gives 0. Muted is not
    /// clamped that way, since both 7 and -1 become 1.
    /// </summary>
    [Theory]
    [InlineData(150, 7, 100, 1)]
    [InlineData(-5, -1, 0, 1)]
    public void Volume_and_mute_out_of_range_and_a_key_given_twice_are_corrected_with_a_warning_naming_the_file_and_key(int volume, int muted, int volumeKept, int mutedKept)
    {
        // HighestIndex stands both before and after other keys with different values, 2 and 5, so
        // the result shows which one was kept. Doubled braces give single ones in an interpolated
        // string.
        File.WriteAllText(FilePath, $"{{\"Volume\": {volume}, \"HighestIndex\": 2, \"Muted\": {muted}, \"HighestIndex\": 5}}");
        using (var t = new TestWorld(dataDir: _dir.Path))
        {
            // The order counts too: the repeated key is reported first, then Volume, then Muted.
            Assert.Equal(new[]
            {
                $"settings file {FilePath}: \"HighestIndex\" is given 2 times; the last one, 5, is kept",
                $"settings file {FilePath}: stored \"Volume\" {volume} is out of range (0 to 100); corrected to {volumeKept}",
                $"settings file {FilePath}: stored \"Muted\" {muted} is not 0 or 1; corrected to {mutedKept}",
            }, t.LinesOf(LogType.Warning));
            Assert.Equal((volumeKept, true, 5), (t.World.Audio.Volume, t.World.Audio.Muted, t.World.Settings.GetInt("HighestIndex")));
            t.Frames(1);
        }
        // the file is written again at once: each key once, in range
        var text = File.ReadAllText(FilePath);
        // Counted in the raw text, because reading into a dictionary would silently merge a key
        // that was written twice.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "HighestIndex"));
        Assert.Equal(new Dictionary<string, int> { ["HighestIndex"] = 5, ["Muted"] = mutedKept, ["Volume"] = volumeKept }, OnDisk(FilePath));
    }
}
