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
    /// <summary>Set by the host: the window has the keyboard focus (always true headless).</summary>
    public bool HasFocus { get; set; } = true;

    public void Quit() => QuitRequested = true;
}

/// <summary>
/// A built-in player for `--autoplay`. The host creates the first public class of the game
/// assembly that implements this (with a constructor without parameters), calls
/// <see cref="Begin"/> once after the first scene is loaded and adds it to the frame driver,
/// whose before-step call lets it script the pointer through <c>world.Input</c>.
/// </summary>
public interface IAutoplayer : IBeforeStep
{
    void Begin(World world);
}
