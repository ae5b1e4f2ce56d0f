/*
 * Saves a scene by writing a temporary file beside it and renaming that over the scene.
 * WriteReplacing gets the write function from FindWrite, which searches SceneFile by reflection,
 * and returns the expected kinds of failure as text; other exceptions pass through.
 */
using System.Reflection;
using Slingline.Platform;

namespace Slingline.Desktop.Editing;

/// <summary>Writes a scene next to its file, then renames it over the file.</summary>
internal static class SceneWriter
{
    /// <summary>Null on success, else what went wrong.</summary>
    public static string? WriteReplacing(World world, string path, IReadOnlyList<SceneObject> roots)
    {
        var write = FindWrite();
        if (write == null) return "this build cannot write scene files";
        // The same folder keeps the move a plain rename on one volume, and the process id keeps
        // two running edits apart: level.json in process 42 gives .level.json.edit-42.tmp.
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".edit-" + Environment.ProcessId + ".tmp");
        try
        {
            write(world, temp, roots);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is SceneFormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return e.Message;
        }
        finally
        {
            // After a successful move nothing is left to delete; this clears up a failed write.
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }

    // the writer lives in the scene file package; bound by name so this host builds before it exists
    static Action<World, string, IReadOnlyList<SceneObject>>? FindWrite()
    {
        foreach (var m in typeof(SceneFile).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != "Write") continue;
            var ps = m.GetParameters();
            // A third parameter of type List, IReadOnlyList or IEnumerable of SceneObject fits.
            if (ps.Length == 3 && ps[0].ParameterType == typeof(World) && ps[1].ParameterType == typeof(string)
                && ps[2].ParameterType.IsAssignableFrom(typeof(List<SceneObject>)))
                return (w, p, r) =>
                {
                    try { m.Invoke(null, new object[] { w, p, r as List<SceneObject> ?? r.ToList() }); }
                    catch (TargetInvocationException e) when (e.InnerException != null)
                    {
                        // Invoke wraps what the writer throws; the inner exception must come out
                        // for the catch filter in WriteReplacing to recognise it.
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    }
                };
        }
        return null;
    }
}
