using System.Reflection;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Tools.Design;

/// <summary>What the designer's tools make their worlds of: the game's component types and the engine's packages.</summary>
public static class GameWorlds
{
    /// <summary>The game's assembly: its components may appear in scenes, its edit operations are found there.</summary>
    public static readonly Assembly GameAssembly = typeof(PlatformChunk).Assembly;

    /// <summary>A world of the game on a content folder (null: none).</summary>
    public static WorldOptions Options(string? contentRoot) => new()
    {
        ContentRoot = contentRoot,
        ComponentAssemblies = new[] { GameAssembly },
        Packages = StandardPackages.List,
    };
}
