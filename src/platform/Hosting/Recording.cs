/*
 * Holds one run as data and turns it into a JSON file and back. RunRecorder appends to the frame
 * times and events while the game runs and then calls Write; RunReplayer walks the same two lists
 * frame by frame. Write packs equal frame times into pairs, and Read unpacks them and checks
 * ranges and order, so a replay can index the lists without checks of its own. The event layout
 * lives in both Write and Event, and the two must change together.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Slingline.Platform;

/// <summary>
/// Everything a run needs to repeat itself: the content it ran on (by hash), the seed, the first
/// scene, the settings it began with, each frame's time and every input call by frame.
/// Written and read as one JSON file.
/// </summary>
public sealed class Recording
{
    /// <summary>
    /// Written first and compared in Read, which refuses any other number. Raise it when the layout
    /// changes so that files of the old layout are turned away.
    /// </summary>
    const int Format = 1;

    /// <summary>The largest recording file read: hours of window play (a fixed frame time is one run, whatever the length).</summary>
    public const int MaxFileBytes = 64 << 20;
    /// <summary>The most frames a recording holds: 92 hours at 60 frames a second, 4 bytes each in memory.</summary>
    public const int MaxFrames = 20_000_000;
    /// <summary>The most input calls a recording holds.</summary>
    public const int MaxEvents = 4_000_000;

    public string ContentHash { get; init; } = "";
    public int Seed { get; init; }
    public int Level { get; init; }
    /// <summary>The settings store as the run found it, before the first scene was loaded.</summary>
    public Dictionary<string, int> Settings { get; init; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The index is the frame number that an event's Frame refers to.
    /// </summary>
    public List<float> FrameTimes { get; } = new();
    /// <summary>
    /// Ordered by frame. Several events may share a frame, and their order here is the order they
    /// are replayed in.
    /// </summary>
    public List<RecordedEvent> Events { get; } = new();

    public long FrameCount => FrameTimes.Count;

    /// <summary>A hash of every file under the content folder with its path, so a recording knows what it was made on.</summary>
    public static string HashContent(string? contentRoot)
    {
        if (contentRoot == null || !Directory.Exists(contentRoot)) return "none";
        var root = System.IO.Path.GetFullPath(contentRoot);
        // Relative paths, forward slashes and an ordinal sort keep the hash independent of where
        // the folder lies, the platform's separator and the order the file system lists files in.
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(System.IO.Path.Combine(root, file));
            // The path and length go in ahead of the bytes, so renaming a file, or moving bytes
            // from the end of one file to the start of the next, changes the hash.
            sha.AppendData(Encoding.UTF8.GetBytes($"{file}\n{bytes.Length}\n"));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>
    /// Checks nothing itself: Read refuses events that are out of order or at or past FrameCount,
    /// which is why RunRecorder.Save drops the late ones first.
    /// </summary>
    public void Write(string path)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is copied below, since disposing flushes
        // its last bytes.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("recording", Format);
            json.WriteString("content", ContentHash);
            json.WriteNumber("seed", Seed);
            json.WriteNumber("level", Level);
            json.WriteStartObject("settings");
            foreach (var (k, v) in Settings) json.WriteNumber(k, v);
            json.WriteEndObject();
            // runs of equal frame times, [seconds, count]: a fixed step is one pair
            json.WriteStartArray("frameTimes");
            // The step is the run's length, at least 1, so the loop moves on each time. Times
            // 0.02, 0.02, 0.02, 0.01 become [0.02,3] and [0.01,1].
            for (int i = 0; i < FrameTimes.Count;)
            {
                int n = 1;
                while (i + n < FrameTimes.Count && FrameTimes[i + n].Equals(FrameTimes[i])) n++;
                json.WriteStartArray();
                json.WriteNumberValue(FrameTimes[i]);
                json.WriteNumberValue(n);
                json.WriteEndArray();
                i += n;
            }
            json.WriteEndArray();
            json.WriteStartArray("events");
            foreach (var e in Events)
            {
                json.WriteStartArray();
                json.WriteNumberValue(e.Frame);
                json.WriteStringValue(KindName(e.Kind));
                switch (e.Kind)
                {
                    case RecordedInput.Pointer: json.WriteNumberValue(e.A); json.WriteNumberValue(e.B); WritePosition(json, e.Position); break;
                    case RecordedInput.Move: WritePosition(json, e.Position); break;
                    // The key goes out by name, so renumbering the enum leaves old recordings
                    // readable, while renaming a member does not.
                    case RecordedInput.Key: json.WriteStringValue(((Key)e.A).ToString()); json.WriteNumberValue(e.B); break;
                    case RecordedInput.Screen: json.WriteNumberValue(e.A); json.WriteNumberValue(e.B); break;
                    case RecordedInput.Focus: json.WriteNumberValue(e.A); break;
                }
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        AtomicFile.Replace(path, buffer.ToArray());
    }

    static void WritePosition(Utf8JsonWriter json, Vector2 p)
    {
        json.WriteNumberValue(p.X);
        json.WriteNumberValue(p.Y);
    }

    static string KindName(RecordedInput k) => k switch
    {
        RecordedInput.Pointer => "pointer",
        RecordedInput.Move => "move",
        RecordedInput.Key => "key",
        RecordedInput.Focus => "focus",
        _ => "screen",
    };

    /// <summary>Reads a recording. Throws <see cref="FormatException"/> naming the file, the place and the problem.</summary>
    public static Recording Read(string path)
    {
        byte[] bytes;
        try { bytes = BoundedFile.Read(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"{path}: could not be read: {e.Message}"); }
        // The JSON path being read, moved on before each step so that the last catch can name the
        // place that failed.
        string where = "$";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object");
            where = "$.recording";
            if (!root.TryGetProperty("recording", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format)
                throw new FormatException($"not a recording of format {Format}");
            where = "$.content";
            // Initializers run in the order written: the content is read while the path still
            // names it, then Int moves the path on.
            var rec = new Recording
            {
                ContentHash = root.GetProperty("content").GetString() ?? "",
                Seed = Int(root, "seed", ref where),
                Level = Int(root, "level", ref where),
            };
            where = "$.settings";
            foreach (var p in root.GetProperty("settings").EnumerateObject())
            {
                where = $"$.settings.{p.Name}";
                // Assigning by key lets the last of two equal names win, where Add would throw.
                rec.Settings[p.Name] = p.Value.GetInt32();
            }
            int i = 0;
            foreach (var run in root.GetProperty("frameTimes").EnumerateArray())
            {
                where = $"$.frameTimes[{i++}]";
                var dt = run[0].GetSingle();
                var n = run[1].GetInt32();
                // The negated test also refuses NaN, and a number too large for a float can read
                // as infinity.
                if (!(dt >= 0) || float.IsInfinity(dt) || n < 1) throw new FormatException("expected [seconds of at least 0, a count of at least 1]");
                // Checked before the loop, so a short file can't ask for billions of entries.
                // Subtracting avoids the overflow that Count + n could hit with n near the int
                // limit.
                if (n > MaxFrames - rec.FrameTimes.Count) throw new FormatException($"the frames are past the limit of {MaxFrames:N0} a recording may hold");
                for (int k = 0; k < n; k++) rec.FrameTimes.Add(dt);
            }
            i = 0;
            long last = 0;
            foreach (var e in root.GetProperty("events").EnumerateArray())
            {
                where = $"$.events[{i++}]";
                // The index has already moved on, so it equals the events met so far and exactly
                // MaxEvents pass.
                if (i > MaxEvents) throw new FormatException($"the input calls are past the limit of {MaxEvents:N0} a recording may hold");
                var ev = Event(e);
                // Needs the frame times read first. With 3 frames, events at 0, 0, 2 pass; a 3, or
                // a 1 after the 2, fails. RunReplayer goes through the list once, so an earlier
                // frame found later would be played late.
                if (ev.Frame < last || ev.Frame >= rec.FrameCount) throw new FormatException($"frame {ev.Frame} is out of order or past the last frame");
                last = ev.Frame;
                rec.Events.Add(ev);
            }
            return rec;
        }
        catch (JsonException e) { throw new FormatException($"{path}: $: not valid JSON: {e.Message}"); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException)
        {
            // Missing properties, short arrays and values of the wrong kind end up here too, so
            // callers meet one exception type.
            throw new FormatException($"{path}: {where}: {e.Message}");
        }
    }

    static int Int(JsonElement o, string name, ref string where)
    {
        where = "$." + name;
        return o.GetProperty(name).GetInt32();
    }

    /// <summary>
    /// Elements are taken by position as Write laid them out: [12,"pointer",0,1,x,y] is button 0
    /// pressed in frame 12.
    /// </summary>
    static RecordedEvent Event(JsonElement e)
    {
        var frame = e[0].GetInt64();
        var kind = e[1].GetString();
        return kind switch
        {
            "pointer" => new(frame, RecordedInput.Pointer, Button(e[2].GetInt32()), Flag(e[3].GetInt32()), new Vector2(e[4].GetSingle(), e[5].GetSingle())),
            "move" => new(frame, RecordedInput.Move, 0, 0, new Vector2(e[2].GetSingle(), e[3].GetSingle())),
            "key" => new(frame, RecordedInput.Key, (int)KeyNamed(e[2].GetString()!), Flag(e[3].GetInt32()), default),
            "screen" => new(frame, RecordedInput.Screen, Size(e[2].GetInt32()), Size(e[3].GetInt32()), default),
            "focus" => new(frame, RecordedInput.Focus, Flag(e[2].GetInt32()), 0, default),
            _ => throw new FormatException($"unknown event '{kind}' (pointer, move, key, screen)"),
        };
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, hence the digit test. It fails on null or empty text, so
    /// name[0] is reached only when there is a first character.
    /// </summary>
    static Key KeyNamed(string name)
        => Enum.TryParse<Key>(name, out var k) && Enum.IsDefined(k) && k != Key.None && !char.IsAsciiDigit(name[0]) ? k : throw new FormatException($"'{name}' is not a key");

    static int Button(int b) => b is >= 0 and < 3 ? b : throw new FormatException($"button {b} is not 0, 1 or 2");
    /// <summary>
    /// RunReplayer tests for 1 alone, so without this check a 2 would quietly count as released.
    /// </summary>
    static int Flag(int f) => f is 0 or 1 ? f : throw new FormatException($"{f} is not 0 or 1");
    static int Size(int s) => s is >= 1 and <= 16384 ? s : throw new FormatException($"{s} is not a screen size");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"recording of {FrameCount} frames, {Events.Count} input calls, seed {Seed}, level {Level}");
}
