namespace Slingline.Platform;

/// <summary>A scene, template or asset file that could not be read: the file, the JSON path and the problem.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }
}

/// <summary>Reads and writes scene files.</summary>
public static partial class SceneFile
{
    /// <summary>Reads a scene file into detached root objects (not yet live). Throws <see cref="SceneFormatException"/>.</summary>
    public static List<SceneObject> Read(World world, string path) => throw new SceneFormatException(path, "$", "scene reading is not built yet");
}

internal static class BuiltInAssets
{
    public static void Register(AssetStore store) { }
}
