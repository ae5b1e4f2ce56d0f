using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Autoplay;

/// <summary>One first try of a level by a built-in player, in a world of its own that nothing draws.</summary>
public static class FirstTry
{
    /// <summary>
    /// Plays build index <paramref name="level"/> of the content <paramref name="game"/> names (its
    /// components and packages too) from a fresh start with <paramref name="seed"/>; null when the
    /// player wins without a death, else how the try ended. Throws if the level can't be loaded.
    /// </summary>
    public static string? Play(WorldOptions game, int level, int seed, Autoplayer player, int maxFrames)
    {
        using var world = new World(new WorldOptions
        {
            ContentRoot = game.ContentRoot,
            Seed = seed,
            ComponentAssemblies = game.ComponentAssemblies,
            Packages = game.Packages,
            Undrawn = true,
        });
        world.Service<Application>().IsHeadless = true;
        if (!world.Scenes.LoadSceneNow(level)) throw new InvalidOperationException($"build index {level} could not be loaded");
        using var driver = new FrameDriver(world, new FixedFrameTime(DifficultyProbe.DefaultFrameTime));
        player.Begin(world);
        driver.AddBeforeStep(player);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            driver.RunFrame();
            var brain = world.FindFirst<PlayerBrain>();
            if (brain == null) continue;
            if (brain.PlayerDead) return $"died at the first try, on chunk {brain.Landed_Platform?.ChunkNumberID}";
            if (brain.myState == PlayerStates.celebrate) return null;
        }
        return $"had not won after {maxFrames * DifficultyProbe.DefaultFrameTime:0} s";
    }
}
