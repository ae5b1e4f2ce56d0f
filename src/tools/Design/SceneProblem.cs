namespace Slingline.Tools.Design;

/// <summary>
/// One thing wrong with a content file: the file, the JSON path of the place, what is wrong and
/// what to do about it ("problem; fix"). <see cref="Line"/>, <see cref="Column"/> and
/// <see cref="Where"/> (the object's name path) are filled in when the check reports.
/// </summary>
public sealed record SceneProblem(string File, string JsonPath, string Problem)
{
    public int Line { get; init; } = 1;
    public int Column { get; init; } = 1;
    /// <summary>The place by name ("Level/Chunks/PlatformChunk 4/Deck"), or null where no object is concerned.</summary>
    public string? Where { get; init; }

    /// <summary>file:line:column: Name/Path: problem; fix — the form editors jump from.</summary>
    public override string ToString()
    {
        var where = Where ?? (JsonPath is "$" or "" ? null : JsonPath);
        return $"{File}:{Line}:{Column}: {(where == null ? "" : where + ": ")}{Problem}";
    }

    /// <summary>A path as it is typed from the working folder: relative below it, else as it is.</summary>
    public static string Shown(string path)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
    }
}
