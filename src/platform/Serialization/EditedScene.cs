namespace Slingline.Platform;

/// <summary>Helpers for edit operations, which run on the detached roots of a scene file.</summary>
public static class EditedScene
{
    /// <summary>Every component of type T in the roots, inactive ones too; none is an error that names the type.</summary>
    public static List<T> All<T>(IReadOnlyList<SceneObject> roots) where T : class
    {
        var all = new List<T>();
        foreach (var root in roots) root.GetComponentsInChildren(all, includeInactive: true);
        if (all.Count == 0) throw new InvalidOperationException($"the scene has no {typeof(T).Name}");
        return all;
    }
}
