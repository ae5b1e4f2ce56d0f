using System.Reflection;
using Slingline.Cli;
using Slingline.Tools.Cli;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Tools.Editing;

/// <summary>
/// `slingline-tools edit SCENE OPERATION`: reads the scene, runs the game's operation on its objects and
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
            stderr.WriteLine($"slingline-tools edit: {path}: scene file not found");
            return 1;
        }
        var operations = EditOperations.Find(operationsFrom ?? EditOperations.GameAssembly, out var duplicate);
        if (duplicate != null)
        {
            stderr.WriteLine($"slingline-tools edit: {duplicate}");
            return 1;
        }
        if (!operations.TryGetValue(request.Operation, out var operation))
        {
            stderr.WriteLine($"slingline-tools edit: unknown operation '{request.Operation}'{Spelling.Suggest(request.Operation, operations.Keys)}");
            stderr.WriteLine(operations.Count == 0 ? "the game has no edit operations yet" : "known operations:");
            stderr.Write(EditOperations.Table(operations.Values));
            return ProgramLine.UsageExitCode;
        }

        using var world = new World(new WorldOptions
        {
            ContentRoot = ContentFolder.RootOf(path),
            ComponentAssemblies = new[] { EditOperations.GameAssembly },
            Packages = StandardPackages.List,
        });
        world.Log.EchoToConsole = true;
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
        try { operation.Method.Invoke(null, new object[] { world, roots }); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            stderr.WriteLine($"slingline-tools edit: {path}: operation '{request.Operation}' failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}; the file is unchanged");
            return 1;
        }
        var error = SceneWriter.WriteReplacing(world, path, roots);
        if (error != null)
        {
            stderr.WriteLine($"slingline-tools edit: {path}: {error}; the file is unchanged");
            return 1;
        }
        stdout.WriteLine($"slingline-tools edit: {request.Operation} done, {path} saved");
        return 0;
    }
}
