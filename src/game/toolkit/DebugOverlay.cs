using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Whether the debug overlay shows, for the whole run: each level's overlay reads it, F1 flips it,
/// and the host sets it from the command line.
/// </summary>
public sealed class DebugOverlay : IWorldService
{
    public bool Visible;

    public void Attach(World world) => Visible = world.Service<Application>().Debug;

    public static DebugOverlay Of(World world) => world.Service<DebugOverlay>();
}
