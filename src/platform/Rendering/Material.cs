namespace Slingline.Platform;

/// <summary>
/// A colour and how it shades, plus named colour and number properties that blends interpolate.
/// Shared between renderers; scene files name it as an asset. A renderer that changes its own
/// look takes a private copy first (<see cref="MeshRenderer.MaterialInstance"/>).
/// </summary>
public sealed class Material
{
    readonly List<MaterialColor> _colors = new();
    readonly List<MaterialFloat> _floats = new();

    public string Name
    {
        get => _name;
        set { _name = value; _instanceName = null; }
    }

    string _name = "";
    string? _instanceName;

    /// <summary>The name of a renderer's private copy of this material, made once per name.</summary>
    internal string InstanceName => _instanceName ??= _name + " (Instance)";
    public Color Color { get; set; } = Color.White;
    /// <summary>Unlit materials ignore the lights (trails, particles, text backgrounds).</summary>
    public bool Unlit { get; set; }

    /// <summary>The renderer this material is the private copy of, if it is one.</summary>
    internal object? InstanceOwner { get; set; }

    /// <summary>The named colours besides <see cref="Color"/>.</summary>
    public IReadOnlyList<MaterialColor> Colors => _colors;
    /// <summary>The named numbers.</summary>
    public IReadOnlyList<MaterialFloat> Floats => _floats;

    public Material Clone()
    {
        var m = new Material { Name = Name };
        m.CopyFrom(this);
        return m;
    }

    /// <summary>Takes another material's colour, shading and properties (not its name).</summary>
    public void CopyFrom(Material other)
    {
        Color = other.Color;
        Unlit = other.Unlit;
        _colors.Clear();
        _colors.AddRange(other._colors);
        _floats.Clear();
        _floats.AddRange(other._floats);
    }

    public void SetColor(string name, Color value)
    {
        for (int i = 0; i < _colors.Count; i++)
            if (_colors[i].Name == name) { _colors[i] = new MaterialColor(name, value); return; }
        _colors.Add(new MaterialColor(name, value));
    }

    public Color GetColor(string name, Color fallback = default)
    {
        foreach (var c in _colors) if (c.Name == name) return c.Value;
        return fallback;
    }

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < _floats.Count; i++)
            if (_floats[i].Name == name) { _floats[i] = new MaterialFloat(name, value); return; }
        _floats.Add(new MaterialFloat(name, value));
    }

    public float GetFloat(string name, float fallback = 0)
    {
        foreach (var f in _floats) if (f.Name == name) return f.Value;
        return fallback;
    }

    public bool HasFloat(string name)
    {
        foreach (var f in _floats) if (f.Name == name) return true;
        return false;
    }

    public bool HasColor(string name)
    {
        foreach (var c in _colors) if (c.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Sets every colour and number of this material to the blend between <paramref name="from"/>
    /// and <paramref name="to"/> at <paramref name="t"/> (clamped to 0..1). A property only one side
    /// has keeps that side's value. Writing into <paramref name="from"/> itself is allowed.
    /// </summary>
    public void Lerp(Material from, Material to, float t)
    {
        t = Mathx.Clamp01(t);
        Color = Blend(from.Color, to.Color, t);
        Unlit = t < 1 ? from.Unlit : to.Unlit;
        for (int i = 0; i < from._colors.Count; i++)
        {
            var a = from._colors[i];
            SetColor(a.Name, Blend(a.Value, to.GetColor(a.Name, a.Value), t));
        }
        foreach (var b in to._colors)
            if (!from.HasColor(b.Name)) SetColor(b.Name, b.Value);
        for (int i = 0; i < from._floats.Count; i++)
        {
            var a = from._floats[i];
            SetFloat(a.Name, t >= 1 ? to.GetFloat(a.Name, a.Value) : Mathx.LerpUnclamped(a.Value, to.GetFloat(a.Name, a.Value), t));
        }
        foreach (var b in to._floats)
            if (!from.HasFloat(b.Name)) SetFloat(b.Name, b.Value);
    }

    // the end of a blend is exactly the target, not a rounding away from it
    static Color Blend(Color a, Color b, float t) => t >= 1 ? b : Color.Lerp(a, b, t);
}
