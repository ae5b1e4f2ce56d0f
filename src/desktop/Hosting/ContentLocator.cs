namespace Slingline.Desktop.Hosting;

/// <summary>Finds the content folder: the source tree's when running from a build, else the copy next to the program.</summary>
internal static class ContentLocator
{
    const string BuildList = "build.json";

    public static string? Find(string startDirectory)
    {
        // a source tree above the program wins, so edited scenes show without a rebuild
        for (var d = new DirectoryInfo(startDirectory); d != null; d = d.Parent)
        {
            var content = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Slingline.slnx")) && File.Exists(Path.Combine(content, BuildList)))
                return content;
        }
        var copy = Path.Combine(startDirectory, "content");
        return File.Exists(Path.Combine(copy, BuildList)) ? copy : null;
    }

    /// <summary>The content folder a scene file belongs to: the nearest folder above it holding build.json.</summary>
    public static string RootOf(string sceneFile)
    {
        var start = Path.GetDirectoryName(Path.GetFullPath(sceneFile))!;
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, BuildList))) return d.FullName;
        return start;
    }

    public static bool IsContentFolder(string dir) => File.Exists(Path.Combine(dir, BuildList));
}
