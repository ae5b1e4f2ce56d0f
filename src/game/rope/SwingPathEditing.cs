using Slingline.Platform;

namespace Slingline.Game.Rope;

/// <summary>The swing path's authoring tools, run on a level scene file with `slingline-tools edit`.</summary>
public static class SwingPathEditing
{
    [EditOperation("swing-path-names", Description = "names every swing path point after its share of the row")]
    public static void Names(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var creator in EditedScene.All<RopePathCreator>(roots)) creator.AppendNames();
    }

    [EditOperation("swing-path-circle", Description = "spawns count copies of objtospawn on a circle of radius")]
    public static void Circle(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var creator in EditedScene.All<RopePathCreator>(roots))
        {
            creator.ClearCircle();
            creator.RandomCircle();
        }
    }

    [EditOperation("swing-path-preview", Description = "moves every point's moving marker to where the path creator's Percentage puts it")]
    public static void Preview(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var creator in EditedScene.All<RopePathCreator>(roots))
        {
            creator.Update();
            foreach (var point in creator.ropeSplinePoints) point.Update();
        }
    }
}
