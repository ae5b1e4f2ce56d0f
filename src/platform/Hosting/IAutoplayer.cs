namespace Slingline.Platform;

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
