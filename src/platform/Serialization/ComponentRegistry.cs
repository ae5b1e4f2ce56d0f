using System.Reflection;

namespace Slingline.Platform;

/// <summary>
/// The component types scene files may name, by class name. Only concrete components of the
/// engine and of the assemblies the world was given are here; no other type can be created.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    readonly List<(Type type, string folder)> _dataAssets = new();

    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        Add(typeof(Component).Assembly);
        foreach (var a in assemblies) Add(a);
    }

    void Add(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.GetCustomAttribute<DataAssetAttribute>() is { } data) _dataAssets.Add((t, data.Folder));
            if (t.IsAbstract || !t.IsSubclassOf(typeof(Component)) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (t.IsNested && !t.IsNestedPublic) continue;
            if (_byName.TryGetValue(t.Name, out var other) && other != t)
                throw new InvalidOperationException($"two component classes are named {t.Name}: {other.FullName} and {t.FullName}");
            _byName[t.Name] = t;
        }
    }

    /// <summary>The classes marked <see cref="DataAssetAttribute"/>, with their folders.</summary>
    public IReadOnlyList<(Type type, string folder)> DataAssets => _dataAssets;

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);
    public IEnumerable<string> Names => _byName.Keys;
    public Component Create(Type t) => (Component)Activator.CreateInstance(t)!;
}
