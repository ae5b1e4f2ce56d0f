using Slingline.Platform;

namespace Slingline.Game.Flow;

/// <summary>
/// Where the game's static access points keep their values: in the world, so a disposed world takes
/// its manager, screens and game-started subscribers with it, and worlds on other threads never meet.
/// </summary>
sealed class FlowSingletons : IWorldService
{
    public GameManager? Manager;
    public LevelUI? Ui;
    public GameStartedDelegate? GameStarted;
    public InteractivityManager? Interactivity;

    public void Attach(World world) { }

    /// <summary>The current world's, or null when this thread runs none (reading never makes one).</summary>
    public static FlowSingletons? Current => World.Current?.TryGetService<FlowSingletons>();

    public static FlowSingletons Of(World world) => world.Service<FlowSingletons>();

    /// <summary>The current world's, made if needed; subscribing needs a world to belong to.</summary>
    public static FlowSingletons CurrentOrFail
        => Of(World.Current ?? throw new InvalidOperationException("no world runs on this thread; build or step one before subscribing"));

    public static bool IsLive(Component? c) => c != null && !c.IsDestroyed && !c.World.IsDisposed;
}
