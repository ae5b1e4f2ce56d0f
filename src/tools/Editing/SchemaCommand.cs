using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Tools.Cli;

namespace Slingline.Tools.Editing;

/// <summary>`slingline-tools schema [--out DIR]`: the JSON schema of scene files, for editors.</summary>
internal static class SchemaCommand
{
    public static int Run(SchemaRequest request, TextWriter stdout, TextWriter stderr)
    {
        // the components and asset kinds a scene may name: the game's world, without content
        using var world = new World(new WorldOptions { ComponentAssemblies = new[] { EditOperations.GameAssembly }, Packages = StandardPackages.List });
        var path = Path.GetFullPath(Path.Combine(request.OutDir ?? ".", SceneSchema.FileName));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, SceneSchema.Json(world, SceneCheck.RoutingTags));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline-tools schema: {path}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"slingline-tools schema: wrote {path}");
        return 0;
    }
}
