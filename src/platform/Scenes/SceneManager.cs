using System.Text.Json;

namespace Slingline.Platform;

/// <summary>
/// The build list (content/build.json), the active scene and the objects kept across loads.
/// The list's "scenes" are a numbered sequence (build indexes 0 up); its "extras" come after
/// them and are opened by name, so a scene added to the sequence moves nothing that is found by
/// name. A load asked for during a frame happens at the end of that frame; a scene that fails to
/// load is reported and the current scene stays.
/// </summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly List<string> _buildList = new();
    readonly List<string> _names = new();
    readonly List<Scene> _loaded = new();
    // what each scene file read into, by full path, copied for every load until the file changes
    readonly Dictionary<string, ScenePrototype> _prototypes = new(StringComparer.Ordinal);
    int _pendingIndex = -1;
    string? _buildListError;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1, null) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1, null) { IsLoaded = true };
        _loaded.Add(ActiveScene);
        _loaded.Add(Persistent);
        if (world.Options.ContentRoot != null) ReadBuildList(world.Options.ContentRoot);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }
    public ListView<Scene> LoadedScenes => new(_loaded);
    /// <summary>The scene file of every build index: the sequence, then the extras.</summary>
    public IReadOnlyList<string> BuildList => _buildList;
    /// <summary>The name of every build index, in the same order.</summary>
    public IReadOnlyList<string> SceneNames => _names;
    public int SceneCountInBuild => _buildList.Count;
    /// <summary>How many scenes the list's "scenes" holds: build indexes 0 to this minus one; the extras follow.</summary>
    public int SequenceLength { get; private set; }
    public bool IsLoadPending => _pendingIndex >= 0;

    /// <summary>Raised after a scene's objects are live: the scene and its build index.</summary>
    public event Action<Scene>? SceneLoaded;

    void ReadBuildList(string contentRoot)
    {
        var path = System.IO.Path.Combine(contentRoot, "build.json");
        if (!File.Exists(path)) { _buildListError = $"{path}: build list not found"; return; }
        try
        {
            var bytes = BoundedFile.Read(path, SceneReader.MaxFileBytes);
            var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start), SceneFile.JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new FormatException("$.scenes: expected an array of scene file paths");
            var entries = ReadEntries(scenes, "$.scenes");
            int sequence = entries.Count;
            if (root.TryGetProperty("extras", out var extras))
            {
                if (extras.ValueKind != JsonValueKind.Array) throw new FormatException("$.extras: expected an array of scene file paths");
                entries.AddRange(ReadEntries(extras, "$.extras"));
            }
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("scenes" or "extras" or "$schema"))
                    throw new FormatException($"$.{p.Name}: unknown key (the build list has \"scenes\" and \"extras\"){SceneReader.Suggest(p.Name, new[] { "scenes", "extras" })}");
            _buildList.AddRange(entries.Select(e => e.Scene));
            _names.AddRange(entries.Select(e => e.Name));
            SequenceLength = sequence;
        }
        catch (JsonException e) { ReportBuildList($"{path}: $: {SceneReader.SyntaxProblem(e)}"); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            ReportBuildList($"{path}: {e.Message}");
        }
    }

    readonly record struct BuildEntry(string Scene, string Name);

    /// <summary>Entries are a path, named after the file ("scenes/level1.json" is "level1"), or {"scene": path, "name": name}.</summary>
    static List<BuildEntry> ReadEntries(JsonElement list, string at)
    {
        var entries = new List<BuildEntry>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var where = $"{at}[{i++}]";
            string scene, name;
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                    if (p.Name is not ("scene" or "name"))
                        throw new FormatException($"{where}.{p.Name}: unknown key (an entry has \"scene\" and \"name\"){SceneReader.Suggest(p.Name, new[] { "scene", "name" })}");
                if (!e.TryGetProperty("scene", out var file)) throw new FormatException($"{where}: an entry needs \"scene\", the scene file's path");
                scene = Text(file, $"{where}.scene", "path");
                name = e.TryGetProperty("name", out var n) ? Text(n, $"{where}.name", "name") : NameOf(scene);
                if (name.Length == 0) throw new FormatException($"{where}.name: the name is empty");
            }
            else
            {
                scene = Text(e, where, "path");
                name = NameOf(scene);
            }
            if (!IsContentPath(scene)) throw new FormatException($"{(e.ValueKind == JsonValueKind.Object ? where + ".scene" : where)}: '{scene}' is not a path inside the content folder");
            entries.Add(new BuildEntry(scene, name));
        }
        return entries;

        static string NameOf(string scene) => System.IO.Path.GetFileNameWithoutExtension(scene);
    }

    static string Text(JsonElement e, string where, string what)
    {
        if (e.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: expected a string");
        // the parser checks structure, not text: a lone surrogate or a stray byte fails here
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw new FormatException($"{where}: the {what} is not valid text"); }
    }

    void ReportBuildList(string error)
    {
        _buildListError = error;
        _world.Log.Error(error);
    }

    /// <summary>A relative path that stays inside the content folder.</summary>
    static bool IsContentPath(string p)
    {
        if (p.Length == 0 || System.IO.Path.IsPathRooted(p) || p.Contains('\\') || p.Contains(':')) return false;
        foreach (var part in p.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    /// <summary>The build index of the first scene of that name (given in its entry, or its file's name without the extension); -1 if none has it.</summary>
    public int IndexOf(string name) => _names.IndexOf(name);

    /// <summary>The build index of a scene named in the build list; -1, with the reason, if none has that name.</summary>
    public int IndexOf(string name, out string? problem)
    {
        int index = IndexOf(name);
        problem = index >= 0 ? null
            : _names.Count == 0 ? $"no scene is named '{name}': the build list is empty" + (_buildListError == null ? "" : $" ({_buildListError})")
            : $"no scene in the build list is named '{name}'{SceneReader.Suggest(name, _names)}; its scenes are {string.Join(", ", _names.Distinct())}";
        return index;
    }

    /// <summary>Asks for a scene by its build list name; it loads at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (Named(name) is int index) LoadScene(index);
    }

    /// <summary>Loads the scene of that build list name now. Returns false (and logs) if there is none or it could not be read.</summary>
    public bool LoadSceneNow(string name) => Named(name) is int index && LoadSceneNow(index);

    int? Named(string name)
    {
        int index = IndexOf(name, out var problem);
        if (index >= 0) return index;
        _world.Log.Error($"Scene '{name}' couldn't be loaded: {problem}");
        return null;
    }

    /// <summary>Asks for a scene by build index; it loads at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (IsInBuildList(buildIndex)) _pendingIndex = buildIndex;
    }

    /// <summary>True for an index of the build list; otherwise logs why the scene can't be loaded.</summary>
    bool IsInBuildList(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < _buildList.Count) return true;
        _world.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build list has {_buildList.Count} scenes" + (_buildListError == null ? "" : $" ({_buildListError})"));
        return false;
    }

    internal void RunPendingLoad()
    {
        if (_pendingIndex < 0) return;
        var index = _pendingIndex;
        _pendingIndex = -1;
        LoadSceneNow(index);
    }

    /// <summary>Loads a scene of the build list now. Returns false (and logs) if it could not be read.</summary>
    public bool LoadSceneNow(int buildIndex)
    {
        if (!IsInBuildList(buildIndex)) return false;
        return LoadFile(System.IO.Path.Combine(_world.Options.ContentRoot!, _buildList[buildIndex]), buildIndex, _names[buildIndex]);
    }

    /// <summary>Loads a scene file that may be outside the build list (tests, tools); the scene is named after the file unless a name is given.</summary>
    public bool LoadFile(string path, int buildIndex = -1, string? name = null)
    {
        List<SceneObject> roots;
        try { roots = Cloner.CloneScene(_world, Prototype(path)); }
        catch (SceneFormatException e)
        {
            _world.Log.Error(e.Message);
            return false;
        }
        catch (Exception e)
        {
            // a constructor that worked when the file was read throws now
            _world.Log.Error($"{path}: $: the scene could not be made again: {e.GetType().Name}: {e.Message}");
            return false;
        }
        Replace(new Scene(name ?? System.IO.Path.GetFileNameWithoutExtension(path), buildIndex, path), roots);
        return true;
    }

    /// <summary>
    /// The file's objects as last read, never made live; read again when the file's length or
    /// write time differ from the ones it had when read (the file looked at before it is read, so
    /// an edit made meanwhile is caught by the next load).
    /// </summary>
    IReadOnlyList<SceneObject> Prototype(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var stamp = FileStamp.Of(full);
        if (_prototypes.TryGetValue(full, out var p) && stamp != null && p.Stamp == stamp) return p.Roots;
        _prototypes.Remove(full);
        var roots = SceneFile.Read(_world, path);
        if (stamp != null) _prototypes[full] = new ScenePrototype(stamp.Value, roots);
        return roots;
    }

    /// <summary>The file cache and an empty one for a fork of the world: what was read is never made live, so a file read again reads the same.</summary>
    internal (object Original, object Copy) PrototypesForFork() => (_prototypes, new Dictionary<string, ScenePrototype>(StringComparer.Ordinal));

    sealed record ScenePrototype(FileStamp Stamp, List<SceneObject> Roots);

    readonly record struct FileStamp(long Length, DateTime WriteTimeUtc)
    {
        public static FileStamp? Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
        }
    }

    /// <summary>Replaces the active scene with a scene built in code from detached roots.</summary>
    public Scene LoadObjects(string name, IEnumerable<SceneObject> roots, int buildIndex = -1)
    {
        var scene = new Scene(name, buildIndex, null);
        Replace(scene, roots.ToList());
        return scene;
    }

    void Replace(Scene scene, List<SceneObject> roots)
    {
        var old = ActiveScene;
        _loaded.Remove(old);
        for (int i = old.RootObjects.Count - 1; i >= 0; i--) old.RootObjects[i].DestroyNow();
        old.IsLoaded = false;
        ActiveScene = scene;
        scene.IsLoaded = true;
        _loaded.Insert(0, scene);
        foreach (var r in roots)
        {
            if (r.Parent != null) r.Transform.SetParentRaw(null);
            r.SetSceneRecursive(scene);
            scene.AddRoot(r);
        }
        // an earlier root's Awake may have moved or destroyed a later one
        foreach (var r in roots) if (!r.IsDestroyed && r.Scene == scene && r.Parent == null) r.MakeLive(scene);
        RaiseSceneLoaded(scene);
    }

    void RaiseSceneLoaded(Scene scene)
    {
        if (SceneLoaded == null) return;
        foreach (var d in SceneLoaded.GetInvocationList())
        {
            try { ((Action<Scene>)d)(scene); }
            catch (Exception e) { _world.ReportException(e, d.Target as Component, "SceneLoaded"); }
        }
    }

    /// <summary>Moves a root object into the scene kept across loads.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        if (o.Parent != null) o.Transform.SetParentRaw(null);
        o.Scene?.RemoveRoot(o);
        Persistent.AddRoot(o);
        o.SetSceneRecursive(Persistent);
    }
}
