/*
 * Picks one creatable IAutoplayer from the game assembly's exported types, or warns and returns
 * null when there is none.
 */
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>Finds the game's built-in player for --autoplay.</summary>
internal static class Autoplayers
{
    public static IAutoplayer? Create(Log log)
    {
        Type? found = null;
        foreach (var t in GameAssembly.Load().GetExportedTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IAutoplayer).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            // The ordinally smallest full name wins, so the choice does not depend on the order
            // reflection lists types in: A.Bot beats A.Zip.
            if (found == null || string.CompareOrdinal(t.FullName, found.FullName) < 0) found = t;
        }
        if (found == null)
        {
            log.Warning("--autoplay: the game has no autoplayer yet; the pointer is left to the player");
            return null;
        }
        log.Info($"autoplay: {found.Name}");
        return (IAutoplayer)Activator.CreateInstance(found)!;
    }
}
