using Slingline.Platform;

namespace Slingline.Game.Rope;

/// <summary>The swing path's authoring tools, run on a level scene file with `slingline-tools edit`.</summary>
public static class SwingPathEditing
{
    /// <summary>
    /// A point that is part of a template copy keeps the template's name: renamed, the copy would
    /// be written out in full and lose its link to the template, so such a path is refused
    /// before anything changes, pointing at the template.
    /// </summary>
    [EditOperation("swing-path-names", Description = "names every swing path point after its share of the row")]
    public static void Names(World world, IReadOnlyList<SceneObject> roots)
    {
        var creators = EditedScene.All<RopePathCreator>(roots);
        foreach (var creator in creators)
            foreach (var point in creator.ropeSplinePoints)
                if (point != null && EditedScene.TemplateAbove(point.Object) is { } template)
                    throw new InvalidOperationException($"the swing path '{World.PathOf(creator.Object)}' is a copy of the template '{template}', and its points keep "
                        + $"the template's names (renamed, the copy would be written out in full and unhooked from the template): name them in the template, templates/{template}.json");
        foreach (var creator in creators) creator.AppendNames();
    }

    [EditOperation("swing-path-circle", Description = "spawns count copies of objtospawn on a circle of radius")]
    public static void Circle(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var creator in EditedScene.All<RopePathCreator>(roots))
        {
            // RandomCircle throws without the list made here; copies from an earlier run stay in
            // the scene, so running twice adds a second circle.
            creator.ClearCircle();
            creator.RandomCircle();
        }
    }

    [EditOperation("swing-path-preview", Description = "moves every point's moving marker to where the path creator's Percentage puts it")]
    public static void Preview(World world, IReadOnlyList<SceneObject> roots)
    {
        foreach (var creator in EditedScene.All<RopePathCreator>(roots))
        {
            // Hands Percentage to the points first; in the other order the markers would be placed
            // by the points' previous fraction.
            creator.Update();
            foreach (var point in creator.ropeSplinePoints) point.Update();
        }
    }
}
