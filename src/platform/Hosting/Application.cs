namespace Slingline.Platform;

/// <summary>What the game may ask of the program running it, and what the program tells it.</summary>
public sealed class Application : IWorldService
{
    void IWorldService.Attach(World world) { }

    /// <summary>Set once <see cref="Quit"/> was called; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Set by the host: no window and no drawing.</summary>
    public bool IsHeadless { get; set; }
    /// <summary>Set by the host when a built-in player is meant to play (`--autoplay`).</summary>
    public bool Autoplay { get; set; }
    /// <summary>Set by the host: the hands the built-in player plays with (`--skill`); null for exact timing.</summary>
    public string? AutoplaySkill { get; set; }
    /// <summary>Set by the host when the developer displays should show from the start (`--debug`).</summary>
    public bool Debug { get; set; }

    /// <summary>
    /// What the game reports of each scene of the run (a level won, and how), by build index, the
    /// latest for each, for the host to print with its figures (`--stats`); a long run keeps one line a level.
    /// </summary>
    public SortedDictionary<int, string> RunReport { get; } = new();

    public void Quit() => QuitRequested = true;
}
