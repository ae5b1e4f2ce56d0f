/*
 * Builds JSON text in one StringBuilder, in the order in which the caller opens containers, names
 * keys and writes values. Each key, value and opening bracket first passes through Separate, which
 * works out the comma and spacing from a stack of open containers. In an object, Key has to come
 * directly before its value. ToUtf8 ends the document and returns its bytes.
 */
using System.Globalization;
using System.Text;

namespace Slingline.Platform;

/// <summary>
/// Writes indented JSON where the caller picks which containers sit on one line (vectors,
/// references, short number lists), so files stay readable and diff well.
/// </summary>
internal sealed class JsonOut
{
    readonly StringBuilder _sb = new();
    /// <summary>
    /// One entry per open container; first stays true until something is written in it.
    /// </summary>
    readonly Stack<(bool inline, bool first)> _open = new();
    /// <summary>
    /// Set by Key so that the value after it gets no comma or line break of its own.
    /// </summary>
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
        _sb.Append(c);
        // A container inside an inline one is inline too, or its line breaks would split the
        // parent's line.
        _open.Push((inline || (_open.Count > 0 && _open.Peek().inline), true));
    }

    void End(char c)
    {
        var (inline, first) = _open.Pop();
        // An empty container closes at once, as [] or {}. After the pop the count is the parent's
        // depth, so the bracket lines up with the line that opened it.
        if (!inline && !first) NewLine(_open.Count);
        _sb.Append(c);
    }

    /// <summary>The comma and line break (or space) before a key or an array element.</summary>
    void Separate()
    {
        if (_afterKey) { _afterKey = false; return; }
        if (_open.Count == 0) return;
        var (inline, first) = _open.Pop();
        if (!first) _sb.Append(',');
        // The container is popped at this point, so one is added: an element of the outermost
        // container is indented by two spaces.
        if (!inline) NewLine(_open.Count + 1);
        else if (!first) _sb.Append(' ');
        _open.Push((inline, false));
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
