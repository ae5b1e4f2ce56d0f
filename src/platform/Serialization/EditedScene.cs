namespace Slingline.Platform;

/// <summary>Helpers for edit operations, which run on the detached roots of a scene file.</summary>
public static class EditedScene
{
    /// <summary>
    /// The name of the template whose copy holds <paramref name="o"/> below the copy's root, as one
    /// of the template's own objects; null for anything else. The copy is written as a template
    /// entry by those objects' names, so renaming one writes the whole copy out in full.
    /// </summary>
    public static string? TemplateAbove(SceneObject o)
    {
        var path = o.Name;
        for (var a = o.Parent; a != null; path = a.Name + "/" + path, a = a.Parent)
            if (TemplateOrigins.Of(a) is { } template && o.World.Assets.NameOf(template) is { } name && template.Transform.Find(path) != null) return name;
        return null;
    }

    /// <summary>Every component of type T in the roots, inactive ones too; none is an error that names the type.</summary>
    public static List<T> All<T>(IReadOnlyList<SceneObject> roots) where T : class
    {
        var all = new List<T>();
        foreach (var root in roots) root.GetComponentsInChildren(all, includeInactive: true);
        if (all.Count == 0) throw new InvalidOperationException($"the scene has no {typeof(T).Name}");
        return all;
    }

    /// <summary>
    /// Treats an object that was written out in full as a copy of a template, so it is written
    /// back as a template entry holding only its differences. True if it is one now; false (and
    /// nothing changed) when the template is no named asset or the object's tree does not line
    /// up with the template's. An object that already comes from a template keeps its own.
    /// </summary>
    public static bool AdoptAsCopy(SceneObject o, SceneObject template)
    {
        if (TemplateOrigins.Of(o) != null) return true;
        if (o.World.Assets.NameOf(template) == null || !TemplatePairing.TryPair(o, template, out _)) return false;
        TemplateOrigins.Copied(o, template);
        return true;
    }
}
