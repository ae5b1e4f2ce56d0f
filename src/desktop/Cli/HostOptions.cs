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
    /// <summary>The first scene by its build list name, in place of <see cref="Level"/>.</summary>
    public string? Scene { get; set; }
    public string? DataDir { get; set; }
    public string? Screenshot { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>With --autoplay: a person's timing of this skill; null plays exact.</summary>
    public string? Skill { get; set; }
    /// <summary>Null: a fixed seed headless (reproducible runs), a fresh one in a window.</summary>
    public int? Seed { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public string? ContentDir { get; set; }
    public bool Stats { get; set; }
    public bool Debug { get; set; }
    /// <summary>Set when --level was on the command line (a replay takes its level from the recording).</summary>
    public bool LevelGiven { get; set; }
    /// <summary>Write a recording of the run here at its end.</summary>
    public string? Record { get; set; }
    /// <summary>Play this recording back.</summary>
    public string? Replay { get; set; }
    /// <summary>Print the world's state hash every N frames.</summary>
    public long? HashEvery { get; set; }
    /// <summary>Every log line on the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; set; }
    /// <summary>Window frame-rate cap; null is the monitor's refresh rate, 0 none.</summary>
    public int? MaxFps { get; set; }
    /// <summary>Window mode: write a recording of what frames draw here.</summary>
    public string? RecordDraws { get; set; }
}
