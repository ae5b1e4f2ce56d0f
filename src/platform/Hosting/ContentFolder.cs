namespace Slingline.Platform;

/// <summary>
/// Finds content folders (a folder holding build.json): the source tree's when running from a
/// build, else the copy next to the program.
/// </summary>
public static class ContentFolder
{
    const string BuildList = "build.json";

    public static bool IsContentFolder(string dir) => File.Exists(Path.Combine(dir, BuildList));

    /// <summary>The nearest folder at or above the start holding a solution file and content/build.json; null if there is none.</summary>
    public static string? SourceTreeAbove(string startDirectory)
    {
        for (var d = new DirectoryInfo(startDirectory); d != null; d = d.Parent)
            if (d.Exists && d.EnumerateFiles("*.slnx").Any() && IsContentFolder(Path.Combine(d.FullName, "content")))
                return d.FullName;
        return null;
    }

    /// <summary>The content folder to run with: a source tree above the program wins, so edited scenes show without a rebuild.</summary>
    public static string? Find(string startDirectory)
    {
        var tree = SourceTreeAbove(startDirectory);
        if (tree != null) return Path.Combine(tree, "content");
        var copy = Path.Combine(startDirectory, "content");
        return IsContentFolder(copy) ? copy : null;
    }

    /// <summary>The content folder a scene file belongs to: the nearest folder above it holding build.json.</summary>
    public static string RootOf(string sceneFile)
    {
        var start = Path.GetDirectoryName(Path.GetFullPath(sceneFile))!;
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (IsContentFolder(d.FullName)) return d.FullName;
        return start;
    }
}
