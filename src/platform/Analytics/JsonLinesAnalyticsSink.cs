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
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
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
        }
        var line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        if (_lines.Count == MaxLinesKept) _lines.RemoveAt(0);
        _lines.Add(line);
        if (Path == null || _fileFailed) return;
        try
        {
            var text = line + "\n";
            if (!_checkedTail)
            {
                // a run that died mid-write leaves a line without its end; start ours on a fresh line
                if (EndsWithoutNewline(Path)) text = "\n" + text;
                _checkedTail = true;
            }
            File.AppendAllText(Path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // keep playing; reports stay in memory from here on
            _fileFailed = true;
            _world.Log.Warning($"analytics file {Path} could not be written: {e.Message}; reports are kept in memory");
        }
    }

    static bool EndsWithoutNewline(string path)
    {
        if (!File.Exists(path)) return false;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (f.Length == 0) return false;
        f.Seek(-1, SeekOrigin.End);
        return f.ReadByte() != '\n';
    }
}
