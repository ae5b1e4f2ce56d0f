using System.Reflection;

namespace Slingline.Platform;

/// <summary>Where a world keeps its files and which component types its scene files may name.</summary>
public sealed class WorldOptions
{
    /// <summary>Folder holding build.json, scenes, templates and assets. Null: no content.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Folder for settings.json and log.txt. Null: settings in memory, no log file.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; }
    /// <summary>Assemblies whose component classes scene files may name (the engine's own are always in).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();
    /// <summary>Settings to start from, in memory, in place of the data folder's file (a replay): nothing is saved.</summary>
    public IReadOnlyDictionary<string, int>? InitialSettings { get; init; }
    /// <summary>A log made beforehand, so listeners hear what the world reports while it starts (a damaged settings file).</summary>
    public Log? Log { get; init; }
    /// <summary>
    /// Nothing will ever draw this world (a tool that only plays it, as the difficulty measurement
    /// does): what only a picture needs, a rope's tube and a bent deck's mesh, is left unmade.
    /// </summary>
    public bool Undrawn { get; init; }
    /// <summary>Seconds on the clock when the world starts: a world that starts as if it had played for hours.</summary>
    public double StartTime { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>
    /// What joins the world's frame, installed in this order when the world is built (the engine's
    /// packages come from <c>StandardPackages</c>). Empty: a bare core world.
    /// </summary>
    public IReadOnlyList<IEnginePackage> Packages { get; init; } = Array.Empty<IEnginePackage>();
}
