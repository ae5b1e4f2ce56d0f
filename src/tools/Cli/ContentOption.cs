using Slingline.Platform;

namespace Slingline.Tools.Cli;

/// <summary>The content folder a command works on: `--content DIR`, or the one found above the program.</summary>
internal static class ContentOption
{
    /// <summary>The folder's full path, or null after saying on <paramref name="stderr"/> why there is none.</summary>
    public static string? Resolve(string? given, string command, TextWriter stderr)
    {
        var content = given != null ? Path.GetFullPath(given) : ContentFolder.Find(AppContext.BaseDirectory);
        if (content != null && ContentFolder.IsContentFolder(content)) return content;
        stderr.WriteLine($"slingline-tools {command}: {(content == null ? "no content folder found" : $"{content} has no build.json")}; pass --content DIR");
        return null;
    }
}
