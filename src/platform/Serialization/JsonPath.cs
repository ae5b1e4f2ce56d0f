namespace Slingline.Platform;

/// <summary>
/// A place in a JSON document ("$.objects[2].components[0].mass"), built as a chain so that the
/// text is only made when an error needs it.
/// </summary>
internal sealed class JsonPath
{
    public static readonly JsonPath Root = new(null, null, -1);

    readonly JsonPath? _parent;
    readonly string? _name;
    readonly int _index;

    JsonPath(JsonPath? parent, string? name, int index)
    {
        _parent = parent;
        _name = name;
        _index = index;
    }

    public JsonPath Key(string name) => new(this, name, -1);
    public JsonPath At(int index) => new(this, null, index);

    public override string ToString()
    {
        if (_parent == null) return "$";
        var prefix = _parent.ToString();
        return _name == null ? $"{prefix}[{_index}]" : prefix + KeyText(_name);
    }

    /// <summary>A key as a path writes it: ".name", or "['odd name']".</summary>
    public static string KeyText(string name) => IsPlain(name) ? "." + name : $"['{name.Replace("'", "\\'")}']";

    static bool IsPlain(string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0])) return false;
        foreach (var c in name)
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
