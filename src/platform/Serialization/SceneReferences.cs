/*
 * Finds the references that would dangle if a subtree were removed. Into gathers the components
 * under the given roots, leaves out those inside the subtree, and starts Walk on each serialized
 * field of the rest. Walk descends by kind through lists, maps, events and plain data until it
 * meets an object, transform or component, and appends hits to one shared list with a path such as
 * "targets[2].owner".
 */
using System.Collections;

namespace Slingline.Platform;

/// <summary>
/// Walks the tuning fields of a tree the way a scene file keeps them and lists the object
/// references found, so an editing operation can tell what a removal would break before it runs.
/// </summary>
public static class SceneReferences
{
    /// <summary>References held by components outside <paramref name="subtree"/> to objects inside it.</summary>
    public static List<SceneReference> Into(World world, IReadOnlyList<SceneObject> roots, SceneObject subtree)
    {
        var found = new List<SceneReference>();
        var components = new List<Component>();
        foreach (var root in roots) root.GetComponentsInChildren(components, includeInactive: true);
        foreach (var c in components)
        {
            // A holder inside the subtree would go away with it, so its references don't count.
            if (c.Transform.IsChildOf(subtree.Transform)) continue;
            foreach (var f in SerialType.Of(c.GetType()).Fields)
                Walk(world, f.Get(c), f.Type, f.Name, c, subtree, found, 0);
        }
        return found;
    }

    static void Walk(World world, object? v, Type t, string where, Component holder, SceneObject subtree, List<SceneReference> found, int depth)
    {
        // The depth limit ends the walk when data objects contain each other in a loop. References
        // nested deeper than 32 levels are not listed.
        if (v == null || depth > 32) return;
        switch (SerialTypes.KindOf(t))
        {
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component:
                // Each kind of reference is reduced to the object that owns it. An unattached
                // component has none and is skipped.
                var target = v switch { SceneObject o => o, Transform tr => tr.Object, Component comp => comp.IsAttached ? comp.Object : null, _ => null };
                if (target != null && !target.IsDestroyed && target.Transform.IsChildOf(subtree.Transform))
                    found.Add(new SceneReference(holder, where, target));
                return;
            case ValueKind.Array:
            case ValueKind.List:
                var list = (IList)v;
                var element = SerialTypes.ElementOf(t);
                for (int i = 0; i < list.Count; i++) Walk(world, list[i], element, $"{where}[{i}]", holder, subtree, found, depth + 1);
                return;
            case ValueKind.Map:
                var valueType = SerialTypes.MapTypes(t).value;
                // Only the values are searched; a key serves as a label in the path.
                foreach (DictionaryEntry e in (IDictionary)v) Walk(world, e.Value, valueType, $"{where}[{e.Key}]", holder, subtree, found, depth + 1);
                return;
            case ValueKind.Event:
                var calls = ((SceneEventBase)v).calls;
                for (int i = 0; i < calls.Count; i++)
                {
                    if (calls[i]?.target is { } ct) Walk(world, ct, typeof(Component), $"{where}[{i}].target", holder, subtree, found, depth + 1);
                    // An argument is walked by its runtime type, and only when it is itself a
                    // reference; other constants are passed over.
                    if (calls[i]?.argument is { } arg && SerialTypes.KindOf(arg.GetType()) is ValueKind.SceneObject or ValueKind.Transform or ValueKind.Component)
                        Walk(world, arg, arg.GetType(), $"{where}[{i}].argument", holder, subtree, found, depth + 1);
                }
                return;
            case ValueKind.Struct:
            // The condition belongs to the Class label alone, so structs are entered regardless.
            // Classes the asset store can load are not entered, as a scene file keeps them by
            // name.
            case ValueKind.Class when SerialTypes.IsPlainData(v.GetType()) && !world.Assets.CanLoad(t):
                foreach (var f in SerialType.Of(v.GetType()).Fields)
                    Walk(world, f.Get(v), f.Type, $"{where}.{f.Name}", holder, subtree, found, depth + 1);
                return;
        }
    }
}
