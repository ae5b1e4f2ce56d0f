using System.Reflection;
using System.Text.Json;
using Slingline.Cli;
using Slingline.Tools.Cli;
using Slingline.Platform;
using Slingline.Tools.Design;

namespace Slingline.Tools.Editing;

/// <summary>
/// `slingline-tools edit SCENE OPERATION`: reads the scene, runs the game's operation on its objects and
/// writes the result back. The file is replaced only once everything succeeded, in one rename, so
/// a failure at any step leaves it as it was. An operation that makes a new file
/// (`slingline-tools edit new-level FILE [--chunks N]`) writes one that does not exist yet.
/// </summary>
internal static class EditCommand
{
    /// <param name="operationsFrom">Where the operations are looked for; the game assembly unless a test gives another.</param>
    public static int Run(EditRequest request, TextWriter stdout, TextWriter stderr, Assembly? operationsFrom = null)
    {
        var operations = EditOperations.Find(operationsFrom ?? GameWorlds.GameAssembly, out var duplicate);
        if (duplicate != null)
        {
            stderr.WriteLine($"slingline-tools edit: {duplicate}");
            return 1;
        }
        // a new file has no scene to name first: `edit new-level FILE` reads as well as `edit FILE new-level`
        var (file, name) = !operations.ContainsKey(request.Operation) && operations.TryGetValue(request.ScenePath, out var first) && first.NewFile
            ? (request.Operation, request.ScenePath)
            : (request.ScenePath, request.Operation);
        if (!operations.TryGetValue(name, out var operation))
        {
            stderr.WriteLine($"slingline-tools edit: unknown operation '{name}'{Spelling.Suggest(name, operations.Keys)}");
            stderr.WriteLine(operations.Count == 0 ? "the game has no edit operations yet" : "known operations:");
            stderr.Write(EditOperations.Table(operations.Values));
            return ProgramLine.UsageExitCode;
        }
        if (request.Chunks != null && !operation.NewFile)
        {
            stderr.WriteLine($"slingline-tools edit: --chunks is for an operation that makes a new level ({string.Join(", ", operations.Values.Where(o => o.NewFile).Select(o => o.Name))}), not for '{name}'");
            return ProgramLine.UsageExitCode;
        }
        if (file.Length == 0)
        {
            stderr.WriteLine("slingline-tools edit: the file name is empty");
            return ProgramLine.UsageExitCode;
        }
        var path = Path.GetFullPath(file);
        return operation.NewFile ? Create(operation, path, request.Chunks, stdout, stderr) : Change(operation, path, stdout, stderr);
    }

    static int Change(EditOperation operation, string path, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"slingline-tools edit: {path}: scene file not found");
            return 1;
        }
        using var world = NewWorld(ContentFolder.RootOf(path));
        List<SceneObject> roots;
        try { roots = SceneFile.Read(world, path); }
        catch (SceneFormatException e)
        {
            stderr.WriteLine($"slingline-tools edit: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline-tools edit: {path}: {e.Message}");
            return 1;
        }
        // the writer keeps no comments: refuse rather than drop what a designer wrote there (the reader has read the file, so it reads again)
        if (FirstCommentLine(path) is int line)
        {
            stderr.WriteLine($"slingline-tools edit: {path}: line {line} holds a comment, and edit writes the file back without comments; "
                + "the file is unchanged. Remove the comments (or keep those notes elsewhere) and run edit again");
            return 1;
        }
        if (!Invoke(operation, path, stderr, world, roots, out _) || !Write(operation, world, path, roots, stderr)) return 1;
        stdout.WriteLine($"slingline-tools edit: {operation.Name} done, {path} saved");
        return 0;
    }

    static int Create(EditOperation operation, string path, int? chunks, TextWriter stdout, TextWriter stderr)
    {
        if (File.Exists(path) || Directory.Exists(path))
        {
            stderr.WriteLine($"slingline-tools edit: {path} already exists; {operation.Name} writes a new file and never replaces one");
            return 1;
        }
        var content = ContentFolder.RootOf(path);
        if (!ContentFolder.IsContentFolder(content))
        {
            stderr.WriteLine($"slingline-tools edit: {path} is not inside a content folder (a folder above it holding build.json), whose templates the level is made of");
            return 1;
        }
        using var world = NewWorld(content);
        var count = chunks ?? (int)operation.Method.GetParameters()[1].DefaultValue!;
        if (!Invoke(operation, path, stderr, world, count, out var made) || !Write(operation, world, path, (IReadOnlyList<SceneObject>)made!, stderr)) return 1;
        var listed = Path.GetRelativePath(content, path).Replace('\\', '/');
        stdout.WriteLine($"slingline-tools edit: {operation.Name} done, {path} written; add \"{listed}\" at the end of \"scenes\" in {Path.Combine(content, "build.json")} to play it as the last level");
        return 0;
    }

    static World NewWorld(string content)
    {
        var world = new World(GameWorlds.Options(content));
        world.Log.EchoToConsole = true;
        return world;
    }

    static bool Invoke(EditOperation operation, string path, TextWriter stderr, World world, object argument, out object? result)
    {
        try
        {
            result = operation.Method.Invoke(null, new[] { world, argument });
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            stderr.WriteLine($"slingline-tools edit: {path}: operation '{operation.Name}' failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}; {Untouched(operation)}");
            result = null;
            return false;
        }
    }

    static bool Write(EditOperation operation, World world, string path, IReadOnlyList<SceneObject> roots, TextWriter stderr)
    {
        var error = SceneWriter.WriteReplacing(world, path, roots);
        if (error != null) stderr.WriteLine($"slingline-tools edit: {path}: {error}; {Untouched(operation)}");
        return error == null;
    }

    static string Untouched(EditOperation operation) => operation.NewFile ? "nothing was written" : "the file is unchanged";

    /// <summary>The line of the first // or /* */ comment of a file the scene reader has read.</summary>
    static int? FirstCommentLine(string path)
    {
        var bytes = File.ReadAllBytes(path).AsSpan();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.Comment)
                return 1 + bytes[..(int)reader.TokenStartIndex].Count((byte)'\n');
        return null;
    }
}
