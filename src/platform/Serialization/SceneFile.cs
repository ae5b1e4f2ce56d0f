namespace Slingline.Platform;

/// <summary>
/// Reads and writes scene files: JSON trees of objects with their poses, components and tuning
/// fields. Reading builds detached objects (not live); a broken file throws
/// <see cref="SceneFormatException"/> and builds nothing that stays.
/// </summary>
public static partial class SceneFile
{
    /// <summary>How scene files are parsed: comments and trailing commas allowed (a designer's hand edits).</summary>
    public static System.Text.Json.JsonDocumentOptions JsonOptions => new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A key as the reader's error paths write it: ".name", or "['odd name']".</summary>
    public static string PathKey(string key) => JsonPath.KeyText(key);

    /// <summary><see cref="JsonOptions"/> for a reader that walks the tokens.</summary>
    public static System.Text.Json.JsonReaderOptions JsonReaderOptions => new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a scene file into detached root objects (not yet live). Throws <see cref="SceneFormatException"/>.</summary>
    public static List<SceneObject> Read(World world, string path) => SceneReader.ReadFile(world, path);

    /// <summary>Reads scene JSON held in memory; <paramref name="fileName"/> names it in errors.</summary>
    public static List<SceneObject> ReadText(World world, string json, string fileName = "(scene text)")
        => SceneReader.ReadBytes(world, System.Text.Encoding.UTF8.GetBytes(json), fileName);

    /// <summary>
    /// Writes root objects (and everything below them) as a scene file. The file is replaced
    /// atomically: on any failure the old file stays as it was. Throws <see cref="SceneFormatException"/>
    /// for what the format cannot hold (a reference outside the written objects, an unnamed asset).
    /// </summary>
    /// <param name="schema">The file's "$schema" (where an editor finds the JSON schema), kept by the tools; null writes none.</param>
    public static void Write(string path, IReadOnlyList<SceneObject> roots, World world, string? schema = null)
        => AtomicFile.Write(path, SceneWriter.Write(roots, world, path, schema));

    /// <summary>The "$schema" a scene file names at its top, or null. Throws <see cref="SceneFormatException"/>.</summary>
    public static string? SchemaOf(World world, string path) => SceneReader.SchemaOf(world, path);

    /// <summary>The scene JSON that <see cref="Write"/> would put in a file.</summary>
    public static string WriteText(IReadOnlyList<SceneObject> roots, World world, string fileName = "(scene text)")
        => System.Text.Encoding.UTF8.GetString(SceneWriter.Write(roots, world, fileName));

    /// <summary>
    /// Reads a data asset: one JSON object holding the fields of a plain data type T (public fields,
    /// no properties), with the same value rules as component fields. Asset loaders use it:
    /// <c>store.RegisterLoader("palettes", (w, path) => SceneFile.ReadData&lt;Palette&gt;(w, path))</c>.
    /// Of object references only templates ({"template": "Name"}) can appear in it. Throws <see cref="SceneFormatException"/>.
    /// </summary>
    public static T ReadData<T>(World world, string path) where T : class, new() => (T)SceneReader.ReadData(world, path, typeof(T));

    /// <summary>Writes a data asset atomically, leaving out fields equal to a fresh instance's.</summary>
    public static void WriteData<T>(string path, T data, World world) where T : class
        => AtomicFile.Write(path, SceneWriter.WriteData(data, world, path));

    /// <summary>Reads a template file: a scene file with exactly one root object.</summary>
    internal static SceneObject ReadTemplate(World world, string path)
    {
        var roots = Read(world, path);
        if (roots.Count != 1)
            throw new SceneFormatException(path, "$.objects", $"a template holds exactly one root object, this file has {roots.Count}");
        return roots[0];
    }
}
