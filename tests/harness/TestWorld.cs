using System.Numerics;
using System.Reflection;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Testing;

/// <summary>
/// A world for tests: fixed frame time, scripted pointer and keys, captured log lines, and
/// optionally the repository's own content, a data folder of its own and a built-in player.
/// Frames are whole frames of the platform's <see cref="FrameDriver"/> (update, no draw, end of frame).
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;
    readonly List<(string message, LogType type)> _lines = new();
    readonly FixedFrameTime _frameTime = new(DefaultFrameTime);
    readonly TempDir? _ownData;

    public TestWorld(string? contentRoot = null, string? dataDir = null, int seed = 1, params Assembly[] componentAssemblies)
        : this(StandardPackages.List, contentRoot, dataDir, null, seed, componentAssemblies) { }

    /// <summary>A world with the engine's packages and then one of the test's own.</summary>
    public TestWorld(IEnginePackage extra) : this(StandardPackages.List.Append(extra).ToArray(), null, null, null, 1, Array.Empty<Assembly>()) { }

    TestWorld(IReadOnlyList<IEnginePackage> packages, string? contentRoot, string? dataDir, TempDir? ownData, int seed, Assembly[] componentAssemblies, double startTime = 0)
    {
        _ownData = ownData;
        var log = new Log();
        log.MessageLogged += (m, _, t) => _lines.Add((m, t));
        World = new World(new WorldOptions
        {
            Log = log,
            ContentRoot = contentRoot,
            DataDir = dataDir ?? ownData?.Path,
            Seed = seed,
            ComponentAssemblies = componentAssemblies,
            Packages = packages,
            StartTime = startTime,
        });
        Driver = new FrameDriver(World, _frameTime);
    }

    /// <summary>
    /// A world on the repository's own content with a fresh data folder, removed when disposed:
    /// the game as `slingline --headless` plays it.
    /// </summary>
    public static TestWorld OnRepoContent(params Assembly[] componentAssemblies)
        => new(StandardPackages.List, RepoContent, null, new TempDir(), 1, componentAssemblies);

    /// <summary>The same, with a clock that starts <paramref name="startTime"/> seconds in, as after hours of play.</summary>
    public static TestWorld OnRepoContentAt(double startTime, params Assembly[] componentAssemblies)
        => new(StandardPackages.List, RepoContent, null, new TempDir(), 1, componentAssemblies, startTime);

    /// <summary>The source tree the tests were built from (the folder holding the solution and content/).</summary>
    public static string RepoRoot => ContentFolder.SourceTreeAbove(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("no source tree (a solution file and content/build.json) above " + AppContext.BaseDirectory);

    /// <summary>The repository's content folder.</summary>
    public static string RepoContent => System.IO.Path.Combine(RepoRoot, "content");

    public World World { get; }
    /// <summary>The frame loop the frames run through; tests may add before-step and after-frame hooks.</summary>
    public FrameDriver Driver { get; }
    public float FrameTime { get => _frameTime.Seconds; set => _frameTime.Seconds = value; }
    public Vector2 PointerPosition { get; set; } = new(270, 480);

    /// <summary>The world's data folder (settings.json, analytics.jsonl, log.txt); null keeps settings in memory.</summary>
    public string? DataDir => World.Options.DataDir;
    public string DataFile(string name) => System.IO.Path.Combine(DataDir ?? throw new InvalidOperationException("this world has no data folder"), name);

    /// <summary>Every log line so far, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines.Select(l => l.message).ToList();
    public IEnumerable<string> Errors => _lines.Where(l => l.type == LogType.Error).Select(l => l.message);
    public IEnumerable<string> LinesOf(LogType type) => _lines.Where(l => l.type == type).Select(l => l.message);
    /// <summary>Errors and warnings, as "Error: message" and "Warning: message".</summary>
    public IEnumerable<string> Problems => _lines.Where(l => l.type is LogType.Error or LogType.Warning).Select(l => $"{l.type}: {l.message}");
    public void ClearLog() => _lines.Clear();

    /// <summary>Room for this many more log lines, so a test that weighs the garbage of play counts only the game's.</summary>
    public void ReserveLog(int lines) => _lines.EnsureCapacity(_lines.Count + lines);

    /// <summary>Loads a scene of the build list now; throws with the log if it could not be loaded.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!World.Scenes.LoadSceneNow(buildIndex))
            throw new InvalidOperationException($"build index {buildIndex} could not be loaded:\n{string.Join("\n", Lines)}");
    }

    /// <summary>Loads a scene of the build list by its name now; throws with the log if it could not be loaded.</summary>
    public void LoadScene(string name)
    {
        if (!World.Scenes.LoadSceneNow(name))
            throw new InvalidOperationException($"scene '{name}' could not be loaded:\n{string.Join("\n", Lines)}");
    }

    /// <summary>The build index of a scene named in a content folder's build list (the repository's by default), for tests that must give an index.</summary>
    public static int BuildIndexOf(string name, string? contentRoot = null)
    {
        using var world = new World(new WorldOptions { ContentRoot = contentRoot ?? RepoContent });
        var index = world.Scenes.IndexOf(name, out var problem);
        return index >= 0 ? index : throw new InvalidOperationException(problem);
    }

    /// <summary>The build indexes of the levels of a content folder (the repository's by default): the build list's "scenes" after the loading scene.</summary>
    public static List<int> LevelIndexes(string? contentRoot = null)
    {
        using var world = new World(new WorldOptions { ContentRoot = contentRoot ?? RepoContent });
        return Enumerable.Range(1, Math.Max(0, world.Scenes.SequenceLength - 1)).ToList();
    }

    /// <summary>What a world of the tests is made of: a content folder, the engine's packages and the given component types.</summary>
    public static WorldOptions Options(string? contentRoot, params Assembly[] componentAssemblies)
        => new() { ContentRoot = contentRoot, ComponentAssemblies = componentAssemblies, Packages = StandardPackages.List };

    /// <summary>Lists a scene at the end of a content folder's build list "scenes", after the last level whichever it is, as a designer adds a level.</summary>
    public static void AddLevel(string contentRoot, string scene)
    {
        string last;
        using (var world = new World(new WorldOptions { ContentRoot = contentRoot })) last = world.Scenes.BuildList[world.Scenes.SequenceLength - 1];
        var buildJson = System.IO.Path.Combine(contentRoot, "build.json");
        var text = System.IO.File.ReadAllText(buildJson);
        var at = text.IndexOf($"\"{last}\"", StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"{buildJson} does not list the last level as \"{last}\"");
        at += last.Length + 2;
        System.IO.File.WriteAllText(buildJson, text[..at] + $", \"{scene}\"" + text[at..]);
    }

    /// <summary>Starts a built-in player: from the next frame on it scripts the pointer before every step.</summary>
    public T Autoplay<T>(T player) where T : IAutoplayer
    {
        player.Begin(World);
        Driver.AddBeforeStep(player);
        return player;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Driver.RunFrame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames();
        }
        return condition();
    }

    public void PointerDown() => World.Input.SetPointer(true, PointerPosition);
    public void PointerUp() => World.Input.SetPointer(false, PointerPosition);
    public void MovePointer(Vector2 to)
    {
        PointerPosition = to;
        World.Input.SetPointerPosition(to);
    }

    /// <summary>Press, hold for the given frames (the press frame included), release on the next frame.</summary>
    public void Tap(int holdFrames = 1)
    {
        PointerDown();
        Frames(holdFrames);
        PointerUp();
        Frames();
    }

    public void Key(Key key, bool held) => World.Input.SetKey(key, held);

    /// <summary>An object with the given components, live in the active scene.</summary>
    public SceneObject Spawn(string name, params Component[] components)
    {
        var o = World.CreateObject(name);
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    public void Dispose()
    {
        World.Dispose();
        _ownData?.Dispose();
    }
}

/// <summary>A temporary folder removed when disposed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "slingline-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Copies a folder and everything in it (a content folder to change in a test).</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) System.IO.File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
