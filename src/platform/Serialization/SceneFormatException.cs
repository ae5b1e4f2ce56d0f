namespace Slingline.Platform;

/// <summary>A scene, template or asset file that could not be read or written: the file, the JSON path and the problem.</summary>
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
