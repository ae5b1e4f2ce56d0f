using System.Text;
using System.Text.Json;
using Slingline.Platform;

namespace Slingline.Tools.Design;

/// <summary>
/// Where JSON paths ("$.objects[4].children[0].components[1].mass") lie in a file's text, as the
/// 1-based line and column an editor jumps to, and the names of the scene objects on the way
/// ("Level/Chunks (ChunksSpawner.PlatformInfos[3])"). The file is read again only for this, when
/// problems are reported: the scene reader keeps no positions.
/// </summary>
internal sealed class JsonPositions
{
    readonly byte[] _text;
    readonly int _start; // past a byte order mark
    readonly List<int> _lineStarts = new();
    readonly Dictionary<string, long> _offsets = new(StringComparer.Ordinal);
    readonly JsonDocument? _document;
    readonly (int Line, int Column)? _syntaxError;

    JsonPositions(byte[] text, IEnumerable<string> paths)
    {
        _text = text;
        _start = text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF ? 3 : 0;
        _lineStarts.Add(_start);
        for (int i = _start; i < text.Length; i++)
            if (text[i] == '\n') _lineStarts.Add(i + 1);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in paths)
            for (var at = Plain(p); at != null; at = Parent(at)) wanted.Add(at);
        try
        {
            Scan(wanted);
            _document = JsonDocument.Parse(text.AsMemory(_start), SceneFile.JsonOptions);
        }
        catch (JsonException e)
        {
            _syntaxError = ((int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1);
        }
    }

    /// <summary>The places of <paramref name="paths"/> in the file; an unreadable file puts them all at its start.</summary>
    public static JsonPositions Of(string file, IEnumerable<string> paths)
    {
        byte[] text;
        try { text = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { text = Array.Empty<byte>(); }
        return new JsonPositions(text, paths);
    }

    /// <summary>Line and column of the path's key (or of its value in an array); of the nearest enclosing place written in the file when it is not.</summary>
    public (int Line, int Column) Position(string path)
    {
        if (_syntaxError is { } error) return error;
        for (var at = Plain(path); at != null; at = Parent(at))
            if (_offsets.TryGetValue(at, out var offset)) return LineAndColumn(offset);
        return (1, 1);
    }

    /// <summary>The path told by the names of the objects it passes ("Level/Chunks (ChunksSpawner.PlatformInfos[3])"), or null outside any object.</summary>
    public string? Names(string path)
    {
        if (_document == null) return null;
        var segments = Segments(Plain(path));
        var at = _document.RootElement;
        string? names = null;
        int i = 0;
        // objects[n] (children[n])* (components[n] rest)?
        if (segments.Count < 2 || segments[0].Key != "objects" || segments[1].Index < 0) return null;
        while (i + 1 < segments.Count && segments[i].Key is "objects" or "children" && segments[i + 1].Index >= 0)
        {
            if (!TryStep(ref at, segments[i]) || !TryStep(ref at, segments[i + 1]) || at.ValueKind != JsonValueKind.Object) return names;
            var name = at.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()
                : at.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : "?";
            names = names == null ? name : $"{names}/{name}";
            i += 2;
        }
        if (i >= segments.Count) return names;
        var rest = new StringBuilder();
        if (segments[i].Key == "components" && i + 1 < segments.Count && segments[i + 1].Index >= 0)
        {
            var component = at;
            if (TryStep(ref component, segments[i]) && TryStep(ref component, segments[i + 1])
                && component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String)
                rest.Append(type.GetString());
            else rest.Append($"components[{segments[i + 1].Index}]");
            i += 2;
        }
        for (; i < segments.Count; i++)
            rest.Append(segments[i].Index >= 0 ? $"[{segments[i].Index}]" : (rest.Length > 0 ? "." : "") + segments[i].Key);
        return rest.Length == 0 ? names : $"{names} ({rest})";
    }

    static bool TryStep(ref JsonElement at, (string? Key, int Index) s)
    {
        if (s.Index >= 0)
        {
            if (at.ValueKind != JsonValueKind.Array || s.Index >= at.GetArrayLength()) return false;
            at = at[s.Index];
            return true;
        }
        return at.ValueKind == JsonValueKind.Object && at.TryGetProperty(s.Key!, out at);
    }

    (int Line, int Column) LineAndColumn(long offset)
    {
        int line = _lineStarts.BinarySearch((int)offset);
        if (line < 0) line = ~line - 1;
        var start = _lineStarts[line];
        return (line + 1, Encoding.UTF8.GetCharCount(_text, start, (int)offset - start) + 1);
    }

    /// <summary>One pass over the tokens, noting where each wanted path begins: a key at its name, an array entry at its value.</summary>
    void Scan(HashSet<string> wanted)
    {
        var reader = new Utf8JsonReader(_text.AsSpan(_start), SceneFile.JsonReaderOptions);
        var stack = new Stack<(string Path, bool IsArray, int Index, string? Key)>();
        Note("$", 0);
        while (reader.Read())
        {
            var offset = _start + reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    var top = stack.Pop();
                    var key = reader.GetString()!;
                    stack.Push(top with { Key = key });
                    Note(top.Path + SceneFile.PathKey(key), offset);
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.Pop();
                    continue;
            }
            // a value: its path, from the container it is in
            string path = "$";
            if (stack.Count > 0)
            {
                var container = stack.Pop();
                if (container.IsArray)
                {
                    container = container with { Index = container.Index + 1 };
                    path = $"{container.Path}[{container.Index}]";
                    Note(path, offset);
                }
                else path = container.Path + SceneFile.PathKey(container.Key!);
                stack.Push(container);
            }
            if (reader.TokenType == JsonTokenType.StartObject) stack.Push((path, false, -1, null));
            else if (reader.TokenType == JsonTokenType.StartArray) stack.Push((path, true, -1, null));
        }

        void Note(string path, long offset)
        {
            if (wanted.Contains(path)) _offsets.TryAdd(path, offset);
        }
    }

    /// <summary>The path without the note the check adds for a field no file writes ("$.objects[2] (Camera.fov)").</summary>
    static string Plain(string path)
    {
        var note = path.IndexOf(" (", StringComparison.Ordinal);
        return note < 0 ? path : path[..note];
    }

    static string? Parent(string path)
    {
        if (path == "$") return null;
        var segments = Segments(path);
        var text = new StringBuilder("$");
        for (int i = 0; i < segments.Count - 1; i++)
            text.Append(segments[i].Index >= 0 ? $"[{segments[i].Index}]" : SceneFile.PathKey(segments[i].Key!));
        return text.ToString();
    }

    /// <summary>"$.a[2]['b c']" as (a), [2], (b c).</summary>
    static List<(string? Key, int Index)> Segments(string path)
    {
        var list = new List<(string?, int)>();
        int i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                list.Add((path[(i + 1)..end], -1));
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                var key = new StringBuilder();
                int j = i + 2;
                for (; j < path.Length && !(path[j] == '\'' && j + 1 < path.Length && path[j + 1] == ']'); j++)
                {
                    if (path[j] == '\\' && j + 1 < path.Length) j++;
                    key.Append(path[j]);
                }
                list.Add((key.ToString(), -1));
                i = j + 2;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), out var index)) break;
                list.Add((null, index));
                i = end + 1;
            }
            else break;
        }
        return list;
    }
}
