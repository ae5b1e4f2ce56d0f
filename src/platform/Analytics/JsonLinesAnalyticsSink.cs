using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Slingline.Platform.Analytics;

/// <summary>
/// Writes one JSON object per report, appended to a file and flushed at once, so a crash loses at
/// most the report being written. The latest reports are also kept in memory, a bounded number of
/// them, so a run of any length holds the same memory; while the file can't be written (a full
/// disk) they wait there, and those still kept reach the file when it can be written again.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable, IForkTrimmed
{
    /// <summary>The file name used in the world's data folder.</summary>
    public const string FileName = "analytics.jsonl";
    /// <summary>How many of the latest reports <see cref="Lines"/> keeps.</summary>
    public const int MaxLinesKept = 256;

    readonly World _world;
    // the latest reports as written, in a ring of byte arrays made up front: keeping one makes no garbage
    byte[][] _kept = new byte[MaxLinesKept][];
    readonly int[] _keptLength = new int[MaxLinesKept];
    int _keptFirst, _keptCount;
    const int KeptRoom = 160;
    // the latest reports the file lacks, and those it lacks for good (no longer kept) since it was last written
    int _unwritten, _lost;
    bool _failing;
    // kept between reports, so writing one at the end of a level makes next to no garbage
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    Utf8JsonWriter? _json;

    /// <param name="world">Supplies the clock for the time stamps and the log for write failures.</param>
    /// <param name="path">The file to append to, or null to keep the lines in memory.</param>
    public JsonLinesAnalyticsSink(World world, string? path)
    {
        _world = world;
        Path = path;
        for (int i = 0; i < _kept.Length; i++) _kept[i] = new byte[KeptRoom];
    }

    public string? Path { get; }
    /// <summary>How the file is opened and how long it is left alone after a failure; tests give a disk that fills up.</summary>
    internal AppendFileAccess? AppendAccess { get; set; }
    /// <summary>The latest lines written in this run (at most <see cref="MaxLinesKept"/>), oldest first; made when asked for.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var lines = new List<string>(_keptCount);
            for (int i = 0; i < _keptCount; i++)
            {
                int k = (_keptFirst + i) % MaxLinesKept;
                lines.Add(Encoding.UTF8.GetString(_kept[k], 0, _keptLength[k] - 1)); // without the line's end
            }
            return lines;
        }
    }

    void Keep(ReadOnlySpan<byte> bytes)
    {
        int slot = (_keptFirst + _keptCount) % MaxLinesKept;
        if (_keptCount == MaxLinesKept) _keptFirst = (_keptFirst + 1) % MaxLinesKept;
        else _keptCount++;
        if (_kept[slot] is not { } room || room.Length < bytes.Length) _kept[slot] = new byte[Math.Max(KeptRoom, bytes.Length)];
        bytes.CopyTo(_kept[slot]);
        _keptLength[slot] = bytes.Length;
    }

    // a fork takes only the slots holding a report: the rest is room, made again when a report comes
    void IForkTrimmed.TrimForFork()
    {
        var kept = new byte[MaxLinesKept][];
        for (int i = 0; i < _keptCount; i++)
        {
            int k = (_keptFirst + i) % MaxLinesKept;
            kept[k] = _kept[k];
        }
        _kept = kept;
    }

    AppendedFile? _file;

    /// <summary>Closes the file; a later report opens it again.</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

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
        _buffer.Write("\n"u8);
        Keep(_buffer.WrittenSpan);
        if (Path == null) return;
        _unwritten++;
        WriteUnwritten(_file ??= new AppendedFile(Path, AppendAccess));
    }

    /// <summary>The reports the file lacks, oldest first, as far as they are still kept.</summary>
    void WriteUnwritten(AppendedFile file)
    {
        if (_unwritten > _keptCount)
        {
            _lost += _unwritten - _keptCount;
            _unwritten = _keptCount;
        }
        if (file.TryOpen(out var error))
            while (_unwritten > 0)
            {
                int k = (_keptFirst + _keptCount - _unwritten) % MaxLinesKept;
                if (!file.TryAppend(_kept[k].AsSpan(0, _keptLength[k]), out error)) break;
                _unwritten--;
            }
        if (_unwritten > 0)
        {
            // said when the file stops, not at each try while it stays unwritable
            if (!_failing) _world.Log.Warning($"analytics file {Path} could not be written: {error}; reports are kept in memory and tried again in a few seconds");
            _failing = true;
            return;
        }
        if (_failing) _world.Log.Warning($"analytics file {Path} is written again" + (_lost > 0 ? $"; the {_lost} oldest reports of the meantime were no longer kept" : ""));
        _failing = false;
        _lost = 0;
    }
}
