using System.Text.Json;

namespace Slingline.Platform;

/// <summary>
/// The build list (content/build.json), the active scene and the objects kept across loads.
/// A load asked for during a frame happens at the end of that frame; a scene that fails to load
/// is reported and the current scene stays.
/// </summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly List<string> _buildList = new();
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
    public IReadOnlyList<string> BuildList => _buildList;
    public int SceneCountInBuild => _buildList.Count;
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
            using var doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new FormatException("$.scenes: expected an array of scene file paths");
            var list = new List<string>();
            int i = 0;
            foreach (var s in scenes.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.String) throw new FormatException($"$.scenes[{i}]: expected a string");
                string scene;
                // the parser checks structure, not text: a lone surrogate or a stray byte fails here
                try { scene = s.GetString()!; }
                catch (InvalidOperationException) { throw new FormatException($"$.scenes[{i}]: the path is not valid text"); }
                if (!IsContentPath(scene)) throw new FormatException($"$.scenes[{i}]: '{scene}' is not a path inside the content folder");
                list.Add(scene);
                i++;
            }
            _buildList.AddRange(list);
        }
        catch (JsonException e) { ReportBuildList($"{path}: $: {SceneReader.SyntaxProblem(e)}"); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            ReportBuildList($"{path}: {e.Message}");
        }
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
        var path = System.IO.Path.Combine(_world.Options.ContentRoot!, _buildList[buildIndex]);
        return LoadFile(path, buildIndex);
    }

    /// <summary>Loads a scene file that may be outside the build list (tests, tools).</summary>
    public bool LoadFile(string path, int buildIndex = -1)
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
        Replace(new Scene(System.IO.Path.GetFileNameWithoutExtension(path), buildIndex, path), roots);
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
