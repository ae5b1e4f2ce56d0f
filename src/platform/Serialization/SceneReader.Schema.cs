using System.Text.Json;

namespace Slingline.Platform;

internal sealed partial class SceneReader
{
    /// <summary>The file's top-level "$schema", which reading a scene skips and the tools keep when they write it back.</summary>
    public static string? SchemaOf(World world, string path) => Run(world, Load(path), path, (_, root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("$schema", out var schema) && schema.ValueKind == JsonValueKind.String
            ? schema.GetString() : null);
}
