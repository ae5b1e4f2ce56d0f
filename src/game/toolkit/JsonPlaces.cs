using System.Text.Json;
using Slingline.Platform;

namespace Slingline.Game.Toolkit;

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
        var o = c.Object;
        if (!_objects.TryGetValue(o, out var place)) return Of(o);
        var path = place.Path;
        if (place.Entry.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            int ordinal = 0;
            foreach (var other in o.GetComponents<Component>())
            {
                if (other == c) break;
                if (other.GetType() == c.GetType()) ordinal++;
            }
            int index = 0, seen = 0;
            foreach (var entry in comps.EnumerateArray())
            {
                if (entry.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == c.GetType().Name && seen++ == ordinal)
                    return field == null ? $"{path}.components[{index}]" : $"{path}.components[{index}].{field}";
                index++;
            }
        }
        return field == null ? path : $"{path} ({c.GetType().Name}.{field})";
    }
}
