using System.Text.Json;
using Slingline.Platform;

namespace Slingline.Tools.Design;

/// <summary>
/// Where the objects and components read from a scene file were written in it, so a problem
/// found on the objects can name its JSON path. Objects that came from a template, and not from
/// the file, are named by the nearest object the file does write.
/// </summary>
internal sealed class JsonPlaces
{
    readonly Dictionary<SceneObject, (string Path, JsonElement Entry)> _objects = new();

    public JsonPlaces(JsonElement fileRoot, IReadOnlyList<SceneObject> roots)
    {
        if (!fileRoot.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array) return;
        int i = 0;
        foreach (var entry in objects.EnumerateArray())
        {
            if (i < roots.Count) Map(roots[i], entry, $"$.objects[{i}]");
            i++;
        }
    }

    /// <summary>Children written in the file follow the template's own, so they are the last ones.</summary>
    void Map(SceneObject o, JsonElement entry, string path)
    {
        _objects[o] = (path, entry);
        if (!entry.TryGetProperty("children", out var children) || children.ValueKind != JsonValueKind.Array) return;
        var written = children.GetArrayLength();
        var kids = o.Transform.Children;
        int first = kids.Count - written, j = 0;
        foreach (var child in children.EnumerateArray())
        {
            if (first + j >= 0 && first + j < kids.Count) Map(kids[first + j].Object, child, $"{path}.children[{j}]");
            j++;
        }
    }

    public string Of(SceneObject o)
    {
        for (var at = o; at != null; at = at.Parent)
            if (_objects.TryGetValue(at, out var place)) return place.Path;
        return "$";
    }

    /// <summary>The component's entry (the n-th entry of its type on its object), or its object's path.</summary>
    public string Of(Component c, string? field = null)
    {
        if (!_objects.TryGetValue(c.Object, out var place)) return Of(c.Object);
        if (EntryOf(c, place.Entry) is { } index)
            return field == null ? $"{place.Path}.components[{index}]" : $"{place.Path}.components[{index}].{field}";
        return field == null ? place.Path : $"{place.Path} ({c.GetType().Name}.{field})";
    }

    /// <summary>
    /// The object's <paramref name="key"/> ("tag", "name"; null for what it holds: its components
    /// and children) comes from a template, not from this file: the template's own check owns it.
    /// </summary>
    public bool Inherited(SceneObject o, string? key)
    {
        // only template copies make objects that a file does not write
        if (!_objects.TryGetValue(o, out var place)) return true;
        return IsCopy(place.Entry) && (key == null || !place.Entry.TryGetProperty(key, out _));
    }

    /// <summary>The component, or its <paramref name="field"/>, is the template's: this file writes neither.</summary>
    public bool Inherited(Component c, string? field)
    {
        if (!_objects.TryGetValue(c.Object, out var place)) return true;
        if (!IsCopy(place.Entry)) return false;
        if (EntryOf(c, place.Entry) is not { } index) return true;
        return field != null && !place.Entry.GetProperty("components")[index].TryGetProperty(field, out _);
    }

    static bool IsCopy(JsonElement entry) => entry.TryGetProperty("template", out _);

    /// <summary>The index of the component's entry among its object's: the n-th entry of its type is the n-th component of it.</summary>
    static int? EntryOf(Component c, JsonElement entry)
    {
        if (!entry.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return null;
        int ordinal = 0;
        foreach (var other in c.Object.GetComponents<Component>())
        {
            if (other == c) break;
            if (other.GetType() == c.GetType()) ordinal++;
        }
        int index = 0, seen = 0;
        foreach (var e in comps.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                && type.GetString() == c.GetType().Name && seen++ == ordinal)
                return index;
            index++;
        }
        return null;
    }
}
