using System.Runtime.CompilerServices;

namespace Slingline.Platform;

/// <summary>
/// Remembers which template asset a copy was made from, so a scene written back keeps
/// {"template": "Name"} entries instead of spelling the copy out.
/// </summary>
internal static class TemplateOrigins
{
    static readonly ConditionalWeakTable<SceneObject, SceneObject> s_origin = new();

    /// <summary>Called for every clone: a copy of a template, or of a copy of one, comes from that template.</summary>
    public static void Cloned(World world, SceneObject source, SceneObject copy)
    {
        var template = world.Assets.NameOf(source) != null ? source : Of(source);
        if (template != null) s_origin.AddOrUpdate(copy, template);
    }

    public static SceneObject? Of(SceneObject o) => s_origin.TryGetValue(o, out var t) ? t : null;

    /// <summary>A world's copy of an object comes from the copy's template (<see cref="WorldCopy"/>).</summary>
    public static void Copied(SceneObject copy, SceneObject template) => s_origin.AddOrUpdate(copy, template);
}
