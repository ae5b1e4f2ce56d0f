using System.Buffers;
using System.Text.Json;

namespace Slingline.Platform;

/// <summary>
/// The settings store: integers by key. With a file path it loads at creation and is saved by the
/// world at the end of any frame that changed it: a temporary file, flushed, renamed over the old
/// one, with the last good copy kept as ".bak" the same way. A damaged file is moved aside and
/// reported; the store then starts from the backup or empty. A file that exists but can't be read
/// (no permission, not a regular file, larger than <see cref="MaxFileBytes"/>) is reported and left
/// alone: the store runs in memory and never overwrites it. A key given twice keeps its last value.
/// </summary>
public sealed class Settings
{
    /// <summary>The largest settings file read; the game's own is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    // kept in key order and read by index: walking it to save makes no garbage
    readonly SortedList<string, int> _values = new(StringComparer.Ordinal);
    readonly Log _log;

    public Settings(Log log, string? path = null)
    {
        _log = log;
        Path = path;
        if (path == null) return;
        Load(path);
        _file = new AtomicFile.Target(path);
        _backup = new AtomicFile.Target(path + ".bak");
    }

    /// <summary>A store in memory only that starts with these values.</summary>
    public Settings(Log log, IReadOnlyDictionary<string, int> values)
    {
        _log = log;
        foreach (var (k, v) in values) SetInt(k, v);
        IsDirty = false;
    }

    /// <summary>The file this store is kept in, or null for a store in memory only.</summary>
    public string? Path { get; }
    public bool IsDirty { get; private set; }
    public int Count => _values.Count;
    public IEnumerable<KeyValuePair<string, int>> Values => _values;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        // a key that can't be written as text would make the whole file unreadable at the next launch
        if (!IsText(key)) throw new ArgumentException($"settings key \"{key}\" is not valid text", nameof(key));
        _values[key] = value;
        IsDirty = true;
    }

    static bool IsText(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            if (!char.IsSurrogate(key[i])) continue;
            if (!char.IsHighSurrogate(key[i]) || i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1])) return false;
            i++;
        }
        return true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A hand-edited or foreign file may hold any integer: a stored value outside min..max is
    /// moved to the nearest end of the range, with a warning naming the file and the key.
    /// </summary>
    public void KeepInRange(string key, int min, int max)
    {
        max = Math.Max(min, max);
        Correct(key, v => Math.Clamp(v, min, max), $"is out of range ({min} to {max})");
    }

    /// <summary>
    /// Replaces a stored value that <paramref name="valid"/> changes by what it gives, with a
    /// warning naming the file, the key and the rule broken ("is not 0 or 1").
    /// </summary>
    public void Correct(string key, Func<int, int> valid, string rule)
    {
        if (!_values.TryGetValue(key, out var stored)) return;
        int corrected = valid(stored);
        if (corrected == stored) return;
        SetInt(key, corrected);
        _log.Warning($"{Where}stored \"{key}\" {stored} {rule}; corrected to {corrected}");
    }

    string Where => Path == null ? "" : $"settings file {Path}: ";

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store if it changed since the last save. Failures are logged, never thrown. The
    /// bytes are made in room kept from save to save, so a save in play (the progress at a win)
    /// makes no garbage beyond the file handles the system gives out.
    /// </summary>
    public void Save()
    {
        if (!IsDirty || _file == null || _leftAlone) return;
        var bytes = Serialize();
        if (_lastGoodLength > 0 && !_backedUp) SaveBackup();
        try
        {
            _file.Replace(bytes);
            KeepAsLastGood(bytes);
            IsDirty = false;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // still dirty, so the next frame tries again; one report per run of failures, not one per frame
            if (!_failing) _log.Error($"settings file {Path} could not be written: {e.Message}");
            _failing = true;
        }
    }

    /// <summary>The backup is replaced as atomically as the file; when it can't be, the file is saved anyway.</summary>
    void SaveBackup()
    {
        try
        {
            _backup!.Replace(_lastGood.AsSpan(0, _lastGoodLength));
            // a save that failed after this is tried again without backing up again
            _backedUp = true;
            _backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_backupFailing) _log.Warning($"settings backup {_backup!.Full} could not be written: {e.Message}; the settings file is saved without it");
            _backupFailing = true;
        }
    }

    void KeepAsLastGood(ReadOnlySpan<byte> bytes)
    {
        if (_lastGood.Length < bytes.Length) _lastGood = new byte[Math.Max(bytes.Length, 2 * _lastGood.Length)];
        bytes.CopyTo(_lastGood);
        _lastGoodLength = bytes.Length;
        _backedUp = false;
    }

    AtomicFile.Target? _file, _backup;
    // what the file on disk holds now, when it is known to be good: the next backup
    byte[] _lastGood = Array.Empty<byte>();
    int _lastGoodLength;
    bool _backedUp;
    // the file exists but could not be read: it is never overwritten in this run
    bool _leftAlone;
    bool _failing;
    bool _backupFailing;
    readonly ArrayBufferWriter<byte> _bytes = new(256);
    Utf8JsonWriter? _json;

    ReadOnlySpan<byte> Serialize()
    {
        _bytes.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_bytes, new JsonWriterOptions { Indented = true });
        else _json.Reset(_bytes);
        _json.WriteStartObject();
        var keys = _values.Keys;
        var values = _values.Values;
        for (int i = 0; i < keys.Count; i++) _json.WriteNumber(keys[i], values[i]);
        _json.WriteEndObject();
        _json.Flush();
        _bytes.GetSpan(1)[0] = (byte)'\n';
        _bytes.Advance(1);
        return _bytes.WrittenSpan;
    }

    void Load(string path)
    {
        if (File.Exists(path))
        {
            var file = Read(path);
            if (file.Unreadable)
            {
                // a passing read failure must not cost the player their progress
                _leftAlone = true;
                _log.Warning($"settings file {path} could not be read ({file.Problem}); playing on defaults, and the file is left as it is");
                return;
            }
            if (file.Problem == null)
            {
                Fill(path, file);
                KeepAsLastGood(file.Bytes);
                return;
            }
            var aside = MoveAside(path);
            _log.Warning($"settings file {path} is damaged ({file.Problem}); kept as {aside}");
        }
        var bak = path + ".bak";
        if (File.Exists(bak))
        {
            var backup = Read(bak);
            if (backup.Problem == null)
            {
                Fill(bak, backup);
                IsDirty = true; // restore the main file from the backup at the next save
                _log.Warning($"settings restored from backup {bak}");
                return;
            }
            _log.Warning($"settings backup {bak} {(backup.Unreadable ? "could not be read" : "is damaged too")} ({backup.Problem}); starting from defaults");
        }
    }

    void Fill(string path, FileRead file)
    {
        foreach (var (k, v) in file.Values!) _values[k] = v;
        foreach (var (key, times) in file.Repeated!)
            _log.Warning($"settings file {path}: \"{key}\" is given {times} times; the last one, {file.Values[key]}, is kept");
        // the next save writes each key once
        if (file.Repeated.Count > 0) IsDirty = true;
    }

    /// <summary>What reading a settings file gave: its values and the keys given more than once, or what is wrong with it.</summary>
    readonly record struct FileRead(Dictionary<string, int>? Values, Dictionary<string, int>? Repeated, byte[]? Bytes, string? Problem, bool Unreadable);

    static FileRead Read(string path)
    {
        byte[] bytes;
        // a named pipe, a device or a huge file is unreadable, like one without permission
        try { bytes = BoundedFile.Read(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(null, null, null, e.Message, Unreadable: true); }
        var problem = Parse(bytes, out var values, out var repeated);
        return new(values, repeated, bytes, problem, Unreadable: false);
    }

    /// <summary>Reads the bytes of a settings file; returns null when they are good, else what is wrong with them.</summary>
    static string? Parse(byte[] bytes, out Dictionary<string, int>? values, out Dictionary<string, int>? repeated)
    {
        values = null;
        repeated = null;
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0; // a BOM from a hand edit
        if (bytes.Skip(start).All(b => b is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) return "empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            var again = new Dictionary<string, int>(StringComparer.Ordinal);
            int index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                index++;
                string name;
                // the parser checks structure, not text: a lone surrogate or a stray byte fails here
                try { name = p.Name; }
                catch (InvalidOperationException) { return $"key number {index} is not valid text"; }
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    return $"value of \"{name}\" is not a 32-bit integer";
                if (result.ContainsKey(name)) again[name] = again.GetValueOrDefault(name, 1) + 1;
                result[name] = v;
            }
            values = result;
            repeated = again;
            return null;
        }
        catch (JsonException e) { return "not valid JSON: " + e.Message; }
    }

    /// <summary>Moves a damaged file to the first free "NAME.damaged-N"; returns where it is now, or why it could not move.</summary>
    static string MoveAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = $"{path}.damaged-{n}";
            if (File.Exists(aside)) continue;
            try { File.Move(path, aside); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{path} (it could not be moved aside: {e.Message})"; }
            return aside;
        }
    }
}
