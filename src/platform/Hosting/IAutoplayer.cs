namespace Slingline.Platform;

/// <summary>
/// A built-in player for `--autoplay`. The host creates the first public class of the game
/// assembly that implements this (with a constructor without parameters), calls
/// <see cref="Begin"/> once after the first scene is loaded and <see cref="BeforeFrame"/> before
/// every frame, where it may script the pointer through <c>world.Input</c>.
/// </summary>
public interface IAutoplayer
{
    void Begin(World world);
    void BeforeFrame(World world);
}
