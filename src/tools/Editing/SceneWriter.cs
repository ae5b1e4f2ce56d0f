using Slingline.Platform;

namespace Slingline.Tools.Editing;

/// <summary>
/// Saves an edited scene; the scene writer replaces the file atomically, so a failure leaves it as
/// it was. The file's "$schema" stays.
/// </summary>
internal static class SceneWriter
{
    /// <summary>Null on success, else what went wrong.</summary>
    public static string? WriteReplacing(World world, string path, IReadOnlyList<SceneObject> roots)
    {
        try
        {
            // a file being replaced keeps its "$schema"; a new one has none to keep
            SceneFile.Write(path, roots, world, File.Exists(path) ? SceneFile.SchemaOf(world, path) : null);
            return null;
        }
        catch (SceneFormatException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be written: {e.Message}";
        }
    }
}
