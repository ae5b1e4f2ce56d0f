using System.Globalization;
using System.Text;

namespace Slingline.Platform;

/// <summary>
/// Writes indented JSON where the caller picks which containers sit on one line (vectors,
/// references, short number lists), and any other container that holds only one-line values and
/// fits in <see cref="Width"/> columns goes on one line too, so files stay short, readable and
/// diff well.
/// </summary>
internal sealed class JsonOut
{
    /// <summary>The widest line a container is folded into.</summary>
    public const int Width = 100;

    readonly StringBuilder _sb = new();
    /// <summary>Each open container: on one line from the start, nothing in it yet, where it begins, and whether a container in it stayed on several lines.</summary>
    readonly Stack<(bool inline, bool first, int start, bool tall)> _open = new();
    bool _afterKey;

    public void BeginObject(bool inline = false) => Begin('{', inline);
    public void EndObject() => End('}');
    public void BeginArray(bool inline = false) => Begin('[', inline);
    public void EndArray() => End(']');

    public void Key(string name)
    {
        Separate();
        WriteString(name);
        _sb.Append(": ");
        _afterKey = true;
    }

    public void String(string s) { Separate(); WriteString(s); }
    public void Bool(bool b) { Separate(); _sb.Append(b ? "true" : "false"); }
    public void Null() { Separate(); _sb.Append("null"); }
    public void Integer(long n) { Separate(); _sb.Append(n.ToString(CultureInfo.InvariantCulture)); }

    /// <summary>Shortest text that reads back as the same float; JSON has no infinities, so those are strings.</summary>
    public void Number(float f)
    {
        // Separate is called inside the branch because String calls it too; calling it twice would
        // write a second comma.
        if (float.IsFinite(f)) { Separate(); _sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); }
        else String(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    public void Number(double d)
    {
        if (double.IsFinite(d)) { Separate(); _sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); }
        else String(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Meant for one call at the end, since each call adds a line break to the buffer. The bytes
    /// carry no byte order mark.
    /// </summary>
    public byte[] ToUtf8()
    {
        _sb.Append('\n');
        return new UTF8Encoding(false).GetBytes(_sb.ToString());
    }

    void Begin(char c, bool inline)
    {
        Separate();
        _open.Push((inline || (_open.Count > 0 && _open.Peek().inline), true, _sb.Length, false));
        _sb.Append(c);
    }

    void End(char c)
    {
        var (inline, first, start, tall) = _open.Pop();
        if (!inline && !first && (tall || !Fold(start)))
        {
            NewLine(_open.Count);
            if (_open.Count > 0)
            {
                var parent = _open.Pop();
                _open.Push(parent with { tall = true });
            }
        }
        _sb.Append(c);
    }

    /// <summary>
    /// Puts the container that begins at <paramref name="start"/> on one line if it then fits.
    /// Strings are written escaped, so every line break in it is the layout's.
    /// </summary>
    bool Fold(int start)
    {
        int lineStart = start;
        while (lineStart > 0 && _sb[lineStart - 1] != '\n') lineStart--;
        // room for the closing bracket and a comma after it
        int room = Width - (start - lineStart) - 2;
        var folded = new StringBuilder();
        for (int i = start; i < _sb.Length && folded.Length <= room; i++)
        {
            var ch = _sb[i];
            if (ch != '\n') { folded.Append(ch); continue; }
            while (i + 1 < _sb.Length && _sb[i + 1] == ' ') i++;
            if (folded[^1] is not ('{' or '[')) folded.Append(' ');
        }
        if (folded.Length > room) return false;
        _sb.Length = start;
        _sb.Append(folded);
        return true;
    }

    /// <summary>The comma and line break (or space) before a key or an array element.</summary>
    void Separate()
    {
        if (_afterKey) { _afterKey = false; return; }
        if (_open.Count == 0) return;
        var open = _open.Pop();
        if (!open.first) _sb.Append(',');
        if (!open.inline) NewLine(_open.Count + 1);
        else if (!open.first) _sb.Append(' ');
        _open.Push(open with { first = false });
    }

    void NewLine(int depth)
    {
        _sb.Append('\n');
        _sb.Append(' ', 2 * depth);
    }

    void WriteString(string s)
    {
        _sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\r': _sb.Append("\\r"); break;
                case '\t': _sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) _sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else _sb.Append(ch);
                    break;
            }
        }
        _sb.Append('"');
    }
}
