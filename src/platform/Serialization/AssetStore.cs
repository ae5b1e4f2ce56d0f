namespace Slingline.Platform;

/// <summary>
/// Named assets under the content folder, loaded on first use and shared afterwards. Each asset
/// type has a loader and a folder ("materials", "templates", ...); a name can never leave its folder.
/// The store remembers the name of every asset it holds, so scene files can be written back.
/// </summary>
public sealed class AssetStore
{
    readonly World _world;
    readonly Dictionary<Type, (string folder, Func<World, string, string, object> load)> _loaders = new();
    readonly Dictionary<(Type, string), object> _cache = new();
    readonly Dictionary<object, string> _names = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<(Type, string)> _loading = new();

    internal AssetStore(World world)
    {
        _world = world;
        BuiltInAssets.Register(this);
        BuiltInAssets.RegisterDataAssets(this, world.Components);
    }

    /// <summary>
    /// Registers how assets of type T are read from "content/FOLDER/NAME.json". The loader gets the
    /// world and the file path; it reports a broken file with a <see cref="SceneFormatException"/>.
    /// </summary>
    public void RegisterLoader<T>(string folder, Func<World, string, T> load) where T : class
        => _loaders[typeof(T)] = (folder, (w, path, _) => load(w, path));

    internal void RegisterLoader(Type type, string folder, Func<World, string, string, object> load)
        => _loaders[type] = (folder, load);

    /// <summary>As <see cref="RegisterLoader{T}(string, Func{World, string, T})"/>, the loader also getting the asset's name.</summary>
    public void RegisterLoader<T>(string folder, Func<World, string, string, T> load) where T : class
        => _loaders[typeof(T)] = (folder, (w, path, name) => load(w, path, name));

    /// <summary>Adds an asset made in code (tests, built-in defaults) under a name.</summary>
    public void Add<T>(string name, T asset) where T : class
    {
        if (_cache.TryGetValue((typeof(T), name), out var old)) _names.Remove(old);
        _cache[(typeof(T), name)] = asset;
        _names[asset] = name;
    }

    /// <summary>Whether assets of this type can be named in scene files.</summary>
    public bool CanLoad(Type t) => _loaders.ContainsKey(t);

    /// <summary>The name an asset was loaded or added under, or null for an object the store does not hold.</summary>
    public string? NameOf(object asset) => _names.TryGetValue(asset, out var n) ? n : null;

    /// <summary>The asset, or a <see cref="SceneFormatException"/> naming the file and the problem.</summary>
    public T Get<T>(string name) where T : class => (T)Get(typeof(T), name);

    public object Get(Type type, string name)
    {
        var asset = TryGet(type, name, out var problem);
        return asset ?? throw new SceneFormatException(problem!.Value.file, "$", problem.Value.text);
    }

    /// <summary>
    /// The asset, or null with what is wrong when it does not exist or cannot be asked for.
    /// A file that exists but is broken throws its <see cref="SceneFormatException"/>.
    /// </summary>
    internal object? TryGet(Type type, string name, out (string file, string text)? problem)
    {
        problem = null;
        if (_cache.TryGetValue((type, name), out var a)) return a;
        var kind = KindName(type);
        if (!_loaders.TryGetValue(type, out var loader))
        {
            problem = (name, $"no asset loader for {type.Name}");
            return null;
        }
        if (!IsSafeName(name))
        {
            problem = (name, $"'{name}' is not a valid {kind} name (a relative name without '..', '\\' or ':')");
            return null;
        }
        var root = _world.Options.ContentRoot;
        if (root == null)
        {
            problem = (name, $"{kind} '{name}' asked for, but the world has no content folder");
            return null;
        }
        var path = Path.Combine(root, loader.folder, name + ".json");
        if (!File.Exists(path))
        {
            problem = (path, $"{kind} '{name}' not found ({loader.folder}/{name}.json)");
            return null;
        }
        if (!_loading.Add((type, name)))
            throw new SceneFormatException(path, "$", $"{kind} '{name}' uses itself (directly or through other assets)");
        try
        {
            var loaded = loader.load(_world, path, name);
            _cache[(type, name)] = loaded;
            _names[loaded] = name;
            return loaded;
        }
        finally { _loading.Remove((type, name)); }
    }

    /// <summary>How assets of a type are called in messages: "template" for scene objects, else the type name.</summary>
    internal static string KindName(Type t) => t == typeof(SceneObject) ? "template" : t.Name;

    /// <summary>Names are plain relative paths: no rooted paths, no "..", no backslashes.</summary>
    static bool IsSafeName(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }
}
