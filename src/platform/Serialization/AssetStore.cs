namespace Slingline.Platform;

/// <summary>
/// Named assets under the content folder, loaded on first use and shared afterwards. Each asset
/// type has a loader and a folder ("materials", "templates", ...); a name can never leave its folder.
/// </summary>
public sealed class AssetStore
{
    readonly World _world;
    readonly Dictionary<Type, (string folder, Func<World, string, object> load)> _loaders = new();
    readonly Dictionary<(Type, string), object> _cache = new();

    internal AssetStore(World world)
    {
        _world = world;
        BuiltInAssets.Register(this);
    }

    /// <summary>Registers how assets of type T are read from "content/FOLDER/NAME.json".</summary>
    public void RegisterLoader<T>(string folder, Func<World, string, T> load) where T : class
        => _loaders[typeof(T)] = (folder, (w, p) => load(w, p));

    /// <summary>Adds an asset made in code (tests, built-in defaults).</summary>
    public void Add<T>(string name, T asset) where T : class => _cache[(typeof(T), name)] = asset;

    public bool CanLoad(Type t) => _loaders.ContainsKey(t);

    /// <summary>The asset, or a <see cref="SceneFormatException"/> naming the file and the problem.</summary>
    public T Get<T>(string name) where T : class => (T)Get(typeof(T), name);

    public object Get(Type type, string name)
    {
        if (_cache.TryGetValue((type, name), out var a)) return a;
        if (!_loaders.TryGetValue(type, out var loader))
            throw new SceneFormatException(name, "$", $"no asset loader for {type.Name}");
        if (!IsSafeName(name))
            throw new SceneFormatException(name, "$", $"'{name}' is not a valid {type.Name} name");
        var root = _world.Options.ContentRoot ?? throw new SceneFormatException(name, "$", $"{type.Name} '{name}' asked for, but the world has no content folder");
        var path = Path.Combine(root, loader.folder, name + ".json");
        if (!File.Exists(path)) throw new SceneFormatException(path, "$", $"{type.Name} '{name}' not found");
        var loaded = loader.load(_world, path);
        _cache[(type, name)] = loaded;
        return loaded;
    }

    /// <summary>Names are plain relative paths: no rooted paths, no "..", no backslashes.</summary>
    static bool IsSafeName(string name)
        => name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains('\\') && !name.Contains(':')
           && !name.Split('/').Any(p => p is "" or "." or "..");
}
