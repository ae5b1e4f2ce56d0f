using Slingline.Game.Autoplay;

namespace Slingline.Tools.Cli;

/// <summary>What the designer's command line asked for: one of the requests below.</summary>
internal abstract record ToolRequest;

/// <summary>`slingline-tools edit SCENE OPERATION`, or `edit new-level FILE [--chunks N]` (the two names as given).</summary>
internal sealed record EditRequest(string ScenePath, string Operation) : ToolRequest
{
    /// <summary>How many chunks a new level gets; null: the operation's default.</summary>
    public int? Chunks { get; set; }
}

/// <summary>`slingline-tools check [SCENE...]`: no scene means every scene of the build list.</summary>
internal sealed record CheckRequest : ToolRequest
{
    public List<string> Scenes { get; set; } = new();
    public string? ContentDir { get; set; }
}

/// <summary>`slingline-tools difficulty [--level N] [--out DIR] [--frame-time S]`.</summary>
internal sealed record DifficultyRequest : ToolRequest
{
    /// <summary>One level's build index; null measures every level.</summary>
    public int? Level { get; set; }
    public string? OutDir { get; set; }
    public string? ContentDir { get; set; }
    public float FrameTime { get; set; } = DifficultyProbe.DefaultFrameTime;
}

/// <summary>`slingline-tools schema [--out DIR]`.</summary>
internal sealed record SchemaRequest : ToolRequest
{
    public string? OutDir { get; set; }
}

/// <summary>`slingline-tools generate --count N [--seed S] [--out DIR]`.</summary>
internal sealed record GenerateRequest : ToolRequest
{
    public int Count { get; set; }
    public int Seed { get; set; } = 1;
    public string? OutDir { get; set; }
    public string? ContentDir { get; set; }
}
