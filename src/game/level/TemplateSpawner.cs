using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>
/// A component that fills the scene with copies of a template while the level is edited (the
/// chunks, the end row, the achievement wall), so the layout can keep each as a template copy.
/// </summary>
public interface ITemplateSpawner
{
    /// <summary>The template and the copies made from it that the component keeps.</summary>
    (SceneObject? Template, IEnumerable<SceneObject> Copies) Spawned { get; }
}

/// <summary>Turns spawned copies read written out in full back into template copies.</summary>
public static class TemplateSpawners
{
    /// <summary>
    /// A copy read written out in full (a file from before copies kept their template) is by
    /// definition a copy of its spawner's template: taken as one when its tree lines up with it.
    /// </summary>
    public static void AdoptCopies(World world, IReadOnlyList<SceneObject> roots)
    {
        var spawners = new List<ITemplateSpawner>();
        foreach (var root in roots) root.GetComponentsInChildren(spawners, includeInactive: true);
        foreach (var spawner in spawners)
        {
            var (template, copies) = spawner.Spawned;
            if (template == null) continue;
            foreach (var copy in copies)
                if (!EditedScene.AdoptAsCopy(copy, template))
                    world.Log.Warning($"'{World.PathOf(copy)}' lacks or reorders part of template '{template.Name}' (a child or component removed), so it stays written out in full");
        }
    }
}
