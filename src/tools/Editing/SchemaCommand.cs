using Slingline.Tools.Design;
using Slingline.Platform;
using Slingline.Tools.Cli;

namespace Slingline.Tools.Editing;

/// <summary>`slingline-tools schema [--out DIR]`: the JSON schema of scene files, for editors.</summary>
internal static class SchemaCommand
{
    public static int Run(SchemaRequest request, TextWriter stdout, TextWriter stderr)
    {
        // the components and asset kinds a scene may name: the game's world, without content
        using var world = new World(GameWorlds.Options(null));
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
