using System.Reflection;
using System.Text.Json;
using Slingline.Desktop.Cli;
using Slingline.Desktop.Hosting;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Desktop.Editing;

/// <summary>
/// `slingline edit SCENE OPERATION`: reads the scene, runs the game's operation on its objects and
/// writes the result back. The file is replaced only once everything succeeded, in one rename, so
/// a failure at any step leaves it as it was.
/// </summary>
internal static class EditCommand
{
    /// <param name="operationsFrom">Where the operations are looked for; the game assembly unless a test gives another.</param>
    public static int Run(EditRequest request, TextWriter stdout, TextWriter stderr, Assembly? operationsFrom = null)
    {
        var path = Path.GetFullPath(request.ScenePath);
        if (!File.Exists(path))
        {
            stderr.WriteLine($"slingline edit: {path}: scene file not found");
            return 1;
        }
        var operations = EditOperations.Find(operationsFrom ?? GameAssembly.Load(), out var duplicate);
        if (duplicate != null)
        {
            stderr.WriteLine($"slingline edit: {duplicate}");
            return 1;
        }
        if (!operations.TryGetValue(request.Operation, out var operation))
        {
            stderr.WriteLine($"slingline edit: unknown operation '{request.Operation}'");
            stderr.WriteLine(operations.Count == 0 ? "the game has no edit operations yet" : "known operations:");
            foreach (var (name, op) in operations.OrderBy(p => p.Key, StringComparer.Ordinal))
                stderr.WriteLine($"  {name,-20} {op.Description}");
            return CommandLine.UsageExitCode;
        }

        using var world = new World(new WorldOptions
        {
            ContentRoot = ContentFolder.RootOf(path),
            ComponentAssemblies = new[] { GameAssembly.Load() },
            Packages = StandardPackages.List,
        });
        world.Log.EchoToConsole = true;
        List<SceneObject> roots;
        try { roots = SceneFile.Read(world, path); }
        catch (SceneFormatException e)
        {
            stderr.WriteLine($"slingline edit: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline edit: {path}: {e.Message}");
            return 1;
        }
        // the writer keeps no comments: refuse rather than drop what a designer wrote there (the reader has read the file, so it reads again)
        if (FirstCommentLine(path) is int line)
        {
            stderr.WriteLine($"slingline edit: {path}: line {line} holds a comment, and edit writes the file back without comments; "
                + "the file is unchanged. Remove the comments (or keep those notes elsewhere) and run edit again");
            return 1;
        }

        try { operation.Method.Invoke(null, new object[] { world, roots }); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            stderr.WriteLine($"slingline edit: {path}: operation '{request.Operation}' failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}; the file is unchanged");
            return 1;
        }
        var error = SceneWriter.WriteReplacing(world, path, roots);
        if (error != null)
        {
            stderr.WriteLine($"slingline edit: {path}: {error}; the file is unchanged");
            return 1;
        }
        stdout.WriteLine($"slingline edit: {request.Operation} done, {path} saved");
        return 0;
    }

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
