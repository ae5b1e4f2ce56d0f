/*
 * Each operation finds one kind of level end among the scene's roots and calls that component's
 * own building methods, which hold the layout rules. Spawning and building only append, so the
 * respawn and rebuild operations clear first. The new-level operation also calls EndRowSpawn
 * directly, once its chunks are laid out.
 */
using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>The level ends' editing operations, run on a level scene file with `slingline-tools edit`.</summary>
public static class LevelEndEditing
{
    [EditOperation("endrow-spawn", Description = "spawns LEBlocksToSpawn numbered blocks on every DistanceBasedLevelEnd (adds to the row already there)")]
    public static void EndRowSpawn(World world, IReadOnlyList<SceneObject> roots)
    {
        // Indices restart at 0 on each call: with 9 blocks present, the next one gets number 0 and
        // z 0, on top of the first.
        foreach (var e in EditedScene.All<DistanceBasedLevelEnd>(roots)) e.SpawnLEBlocks();
    }

    [EditOperation("endrow-refresh", Description = "re-places, renumbers and recolours the blocks of every DistanceBasedLevelEnd")]
    public static void EndRowRefresh(World world, IReadOnlyList<SceneObject> roots)
    {
        // Index in SpawnedBlocks decides place and number, so after two spawns of 9 the tenth
        // block moves to 9 × zOffset and gets 90.
        foreach (var e in EditedScene.All<DistanceBasedLevelEnd>(roots)) e.RefreshBlocks();
    }

    [EditOperation("endrow-destroy", Description = "destroys the blocks of every DistanceBasedLevelEnd")]
    public static void EndRowDestroy(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var e in EditedScene.All<DistanceBasedLevelEnd>(roots)) e.DestryLEBlocks();
    }

    [EditOperation("endrow-respawn", Description = "destroys, then spawns the blocks of every DistanceBasedLevelEnd; a second run changes nothing")]
    public static void EndRowRespawn(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var e in EditedScene.All<DistanceBasedLevelEnd>(roots))
        {
            e.DestryLEBlocks();
            e.SpawnLEBlocks();
        }
    }

    [EditOperation("achievements-build", Description = "builds the achievement blocks of every LevelEndMechanic (adds to blocks already there)")]
    public static void AchievementsBuild(World world, IReadOnlyList<SceneObject> roots)
    {
        // A key missing from the settings throws midway, leaving the blocks built so far.
        foreach (var m in EditedScene.All<LevelEndMechanic>(roots)) m.SetValues();
    }

    [EditOperation("achievements-clear", Description = "destroys the achievement blocks of every LevelEndMechanic")]
    public static void AchievementsClear(World world, IReadOnlyList<SceneObject> roots)
    {
        // Blocks are found as direct children, not through a list as in the numbered row.
        foreach (var m in EditedScene.All<LevelEndMechanic>(roots)) m.ClearAll();
    }

    [EditOperation("achievements-rebuild", Description = "clears, then builds the achievement blocks of every LevelEndMechanic; a second run changes nothing")]
    public static void AchievementsRebuild(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var m in EditedScene.All<LevelEndMechanic>(roots))
        {
            m.ClearAll();
            m.SetValues();
        }
    }
}
