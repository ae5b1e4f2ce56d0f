using System.Reflection;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Bench;

/// <summary>
/// Worlds made the way the desktop host makes them: the game's components, the source tree's
/// content folder and a throwaway data folder, so a bench never touches the player's saves.
/// </summary>
public static class BenchWorlds
{
    static readonly Lazy<string?> RepoRootLazy = new(() => ContentFolder.SourceTreeAbove(AppContext.BaseDirectory));

    static readonly List<string> TempDirs = new();

    /// <summary>The folder holding Slingline.slnx and content/, found by walking up from the bench; null if there is none.</summary>
    public static string? RepoRoot => RepoRootLazy.Value;

    public static string? ContentRoot => RepoRoot == null ? null : Path.Combine(RepoRoot, "content");

    public static Assembly GameAssembly { get; } = Assembly.Load(new AssemblyName("Slingline.Game"));

    /// <summary>A fresh empty folder under the system's temp folder, removed by <see cref="CleanUp"/>.</summary>
    public static string NewTempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slingline-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        lock (TempDirs) TempDirs.Add(dir);
        return dir;
    }

    /// <summary>A headless world like the host's, with its own data folder; seed 1 like a headless run.</summary>
    public static World Create(int seed = 1, string? contentRoot = null)
    {
        var world = new World(new WorldOptions
        {
            ContentRoot = contentRoot ?? ContentRoot,
            DataDir = NewTempDir(),
            Seed = seed,
            ComponentAssemblies = new[] { GameAssembly },
            Packages = StandardPackages.List,
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        world.Service<Application>().IsHeadless = true;
        return world;
    }

    /// <summary>The build list as the scene manager reads it, and the error it reported if it could not.</summary>
    public static (IReadOnlyList<string> Scenes, string? Error) BuildList()
    {
        var log = new Log();
        var errors = new LogCounter(log);
        using var world = new World(new WorldOptions { ContentRoot = ContentRoot, Log = log, Packages = StandardPackages.List });
        return (world.Scenes.BuildList.ToArray(), errors.FirstError);
    }

    public static void CleanUp()
    {
        lock (TempDirs)
        {
            foreach (var d in TempDirs)
                try { Directory.Delete(d, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            TempDirs.Clear();
        }
    }
}
