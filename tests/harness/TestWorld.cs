using System.Numerics;
using System.Reflection;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Testing;

/// <summary>
/// A world for tests: fixed frame time, scripted pointer and keys, captured log lines.
/// Steps are whole frames (update, no draw, end of frame).
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;
    readonly List<(string message, LogType type)> _lines = new();

    public TestWorld(string? contentRoot = null, string? dataDir = null, int seed = 1, params Assembly[] componentAssemblies)
        : this(StandardPackages.List, contentRoot, dataDir, seed, componentAssemblies) { }

    /// <summary>A world with the engine's packages and then one of the test's own.</summary>
    public TestWorld(IEnginePackage extra) : this(StandardPackages.List.Append(extra).ToArray(), null, null, 1, Array.Empty<Assembly>()) { }

    TestWorld(IReadOnlyList<IEnginePackage> packages, string? contentRoot, string? dataDir, int seed, Assembly[] componentAssemblies)
    {
        var log = new Log();
        log.MessageLogged += (m, _, t) => _lines.Add((m, t));
        World = new World(new WorldOptions
        {
            Log = log,
            ContentRoot = contentRoot,
            DataDir = dataDir,
            Seed = seed,
            ComponentAssemblies = componentAssemblies,
            Packages = packages,
        });
    }

    public World World { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    public Vector2 PointerPosition { get; set; } = new(270, 480);

    /// <summary>Every log line so far, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines.Select(l => l.message).ToList();
    public IEnumerable<string> Errors => _lines.Where(l => l.type == LogType.Error).Select(l => l.message);
    public IEnumerable<string> LinesOf(LogType type) => _lines.Where(l => l.type == type).Select(l => l.message);
    public void ClearLog() => _lines.Clear();

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(FrameTime);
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

    public void Dispose() => World.Dispose();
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
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
