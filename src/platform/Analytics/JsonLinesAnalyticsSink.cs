using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Slingline.Platform.Analytics;

/// <summary>
/// Writes one JSON object per report, appended to a file and flushed at once, so a crash loses at
/// most the report being written. The latest reports are also kept in memory, a bounded number of
/// them, so a run of any length holds the same memory.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    /// <summary>The file name used in the world's data folder.</summary>
    public const string FileName = "analytics.jsonl";
    /// <summary>How many of the latest reports <see cref="Lines"/> keeps.</summary>
    public const int MaxLinesKept = 256;

    readonly World _world;
    readonly List<string> _lines = new();
    bool _fileFailed;
    bool _checkedTail;
    // kept between reports, so writing one at the end of a level makes next to no garbage
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    Utf8JsonWriter? _json;

    /// <param name="world">Supplies the clock for the time stamps and the log for write failures.</param>
    /// <param name="path">The file to append to, or null to keep the lines in memory.</param>
    public JsonLinesAnalyticsSink(World world, string? path)
    {
        _world = world;
        Path = path;
    }

    public string? Path { get; }
    /// <summary>The latest lines written in this run (at most <see cref="MaxLinesKept"/>), oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void GameStarted(string level) => Write("game_started", level, null, 0);
    public void GameFinished(bool won, float score, string level) => Write("game_finished", level, won, score);

    void Write(string name, string level, bool? won, float score)
    {
        _buffer.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_buffer);
        else _json.Reset(_buffer);
        var json = _json;
        json.WriteStartObject();
        json.WriteString("event", name);
        json.WriteString("level", level);
        if (won.HasValue)
        {
            json.WriteBoolean("won", won.Value);
            json.WriteNumber("score", score);
        }
        // world time only: reports must not depend on the wall clock
        json.WriteNumber("time", Math.Round(_world.Time.UnscaledTimeAsDouble, 3));
        json.WriteNumber("frame", _world.Time.FrameCount);
        json.WriteEndObject();
        json.Flush();
        var bytes = _buffer.WrittenSpan;
        if (_lines.Count == MaxLinesKept) _lines.RemoveAt(0);
        _lines.Add(Encoding.UTF8.GetString(bytes));
        if (Path == null || _fileFailed) return;
        try
        {
            using var file = File.OpenHandle(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            long end = RandomAccess.GetLength(file);
            if (!_checkedTail)
            {
                // a run that died mid-write leaves a line without its end; start ours on a fresh line
                Span<byte> last = stackalloc byte[1];
                if (end > 0 && RandomAccess.Read(file, last, end - 1) == 1 && last[0] != (byte)'\n')
                    RandomAccess.Write(file, "\n"u8, end++);
                _checkedTail = true;
            }
            RandomAccess.Write(file, bytes, end);
            RandomAccess.Write(file, "\n"u8, end + bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // keep playing; reports stay in memory from here on
            _fileFailed = true;
            _world.Log.Warning($"analytics file {Path} could not be written: {e.Message}; reports are kept in memory");
        }
    }
}
