using System.Collections.Concurrent;
using System.Reflection;

namespace Slingline.Platform;

/// <summary>
/// Binds the scene events of a freshly loaded scene, inactive objects included, so that the first
/// invoke of each in play (the first landing on each platform) makes no garbage. A call that can't
/// bind is left alone here: invoking it reports the problem as before.
/// </summary>
internal static class SceneEventBinder
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_eventFields = new();

    public static void BindAll(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Bind(roots[i]);
    }

    static void Bind(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            foreach (var f in EventFields(c.GetType()))
            {
                if (f.GetValue(c) is not SceneEventBase e) continue;
                try { e.Bind(); }
                catch (Exception) { /* reported when invoked */ }
            }
        }
        foreach (var child in o.Transform.Children) Bind(child.Object);
    }

    static FieldInfo[] EventFields(Type type) => s_eventFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(SceneEventBase).IsAssignableFrom(f.FieldType)) fields.Add(f);
        return fields.ToArray();
    });
}
