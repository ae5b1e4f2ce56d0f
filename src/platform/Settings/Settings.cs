using System.Text;
using System.Text.Json;

namespace Slingline.Platform;

/// <summary>
/// The settings store: integers by key. With a file path it loads at creation and is saved by the
/// world at the end of any frame that changed it: a temporary file, flushed, renamed over the old
/// one, with the last good copy kept as ".bak". A damaged file is moved aside and reported; the
/// store then starts from the backup or empty.
/// </summary>
public sealed class Settings
{
    readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly Log _log;

    public Settings(Log log, string? path = null)
    {
        _log = log;
        Path = path;
        if (path != null) Load(path);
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
        _values[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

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

    /// <summary>Writes the store if it changed since the last save. Failures are logged, never thrown.</summary>
    public void Save()
    {
        if (!IsDirty || Path == null) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = Path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(Path) && _fileIsGood) File.Copy(Path, Path + ".bak", overwrite: true);
            File.Move(tmp, Path, overwrite: true);
            _fileIsGood = true;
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

    bool _fileIsGood;
    bool _failing;

    byte[] Serialize()
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (k, v) in _values)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(k)).Append(": ").Append(v);
            sb.Append(++i < _values.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    void Load(string path)
    {
        if (File.Exists(path))
        {
            var problem = TryRead(path, out var values);
            if (problem == null)
            {
                Fill(values!);
                _fileIsGood = true;
                return;
            }
            var aside = MoveAside(path);
            _log.Warning($"settings file {path} is damaged ({problem}); kept as {aside}");
        }
        var bak = path + ".bak";
        if (File.Exists(bak))
        {
            var problem = TryRead(bak, out var values);
            if (problem == null)
            {
                Fill(values!);
                IsDirty = true; // restore the main file from the backup at the next save
                _log.Warning($"settings restored from backup {bak}");
                return;
            }
            _log.Warning($"settings backup {bak} is damaged too ({problem}); starting from defaults");
        }
    }

    void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>Reads a settings file; returns null when it is good, else what is wrong with it.</summary>
    static string? TryRead(string path, out Dictionary<string, int>? values)
    {
        values = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable: " + e.Message; }
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0; // a BOM from a hand edit
        if (bytes.Skip(start).All(b => b is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) return "empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    return $"value of \"{p.Name}\" is not a 32-bit integer";
                result[p.Name] = v;
            }
            values = result;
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
