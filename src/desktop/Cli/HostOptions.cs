namespace Slingline.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
internal sealed class HostOptions
{
    public const float DefaultFrameTime = 1f / 60f;

    public bool Headless { get; set; }
    /// <summary>Quit after this many frames; null runs until the game or the player quits.</summary>
    public long? Frames { get; set; }
    /// <summary>Fixed frame time; null uses 1/60 headless and the real frame time in a window.</summary>
    public float? FrameTime { get; set; }
    public int Level { get; set; }
    public string? DataDir { get; set; }
    public string? Screenshot { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>Null: a fixed seed headless (reproducible runs), a fresh one in a window.</summary>
    public int? Seed { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public string? ContentDir { get; set; }
    public bool Stats { get; set; }
    public bool Debug { get; set; }
}

/// <summary>`slingline edit SCENE OPERATION`.</summary>
internal sealed record EditRequest(string ScenePath, string Operation);

/// <summary>The outcome of reading the command line: exactly one request, Help or Error is set.</summary>
internal sealed class ParsedCommand
{
    public HostOptions? Play { get; init; }
    public EditRequest? Edit { get; init; }
    public bool Help { get; init; }
    /// <summary>What was wrong with the command line, for the usage message.</summary>
    public string? Error { get; init; }
    /// <summary>The usage text of the command asked for, shown with --help or with the error.</summary>
    public string Usage { get; init; } = "";
}
