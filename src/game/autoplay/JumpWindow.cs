namespace Slingline.Game.Autoplay;

/// <summary>The hold times that land one jump: from chunk <c>Jump - 1</c> to chunk <c>Jump</c> (or to the level's end).</summary>
/// <remarks>Shortest and longest are those of the widest window; <see cref="All"/> has every window, in milliseconds of hold.</remarks>
public sealed record JumpWindow(int Level, int Jump, double? ShortestMs, double? LongestMs, double WidthMs, int Windows, bool ReachesLongestTried)
{
    public IReadOnlyList<(double FromMs, double ToMs)> All { get; init; } = Array.Empty<(double, double)>();

    /// <summary>For a jump no hold lands: what the tries did instead, by hold.</summary>
    public string? Why { get; init; }

    /// <summary>True when one run of hold times lands (some jumps have a second, by a trampoline or a longer arc).</summary>
    public bool OnlyWindow => Windows == 1;
}
