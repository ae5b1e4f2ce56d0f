namespace Slingline.Platform;

/// <summary>
/// Lines a template copy up with its template: the template's components (by type, in order) and
/// children (by name, in order) at every depth, with more components and children allowed after
/// them anywhere. The map takes each paired object, transform and component of the copy to the
/// template's; the changes list the objects below the root that differ from theirs.
/// </summary>
internal sealed class TemplatePairing
{
    /// <summary>An object below the copy's root that differs from its template object; Path is its name path below the root.</summary>
    public sealed record Change(SceneObject Copy, SceneObject Template, string Path);

    readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    readonly List<Change> _changes = new();
    public IReadOnlyDictionary<object, object> Map => _map;
    public IReadOnlyList<Change> Changes => _changes;

    /// <summary>
    /// Pairs the copy with its template; false if the copy lost or reordered part of the template,
    /// renamed an object below the root, or changed one a path can't name (a name with '/', or an
    /// earlier sibling of the same name), in which case it is written out in full.
    /// </summary>
    public static bool TryPair(SceneObject copy, SceneObject template, out TemplatePairing? pairing)
    {
        pairing = new TemplatePairing();
        // the map must be whole before fields are compared: references cross the tree
        if (!pairing.Pair(copy, template, isRoot: true) || !pairing.CollectChanges(copy, template, null)) pairing = null;
        return pairing != null;
    }

    bool Pair(SceneObject c, SceneObject t, bool isRoot)
    {
        var cc = c.Components;
        var tc = t.Components;
        var ck = c.Transform.Children;
        var tk = t.Transform.Children;
        if (cc.Count < tc.Count || ck.Count < tk.Count) return false;
        if (!isRoot && c.Name != t.Name) return false;
        _map[c] = t;
        _map[c.Transform] = t.Transform;
        for (int i = 0; i < tc.Count; i++)
        {
            if (cc[i].GetType() != tc[i].GetType()) return false;
            _map[cc[i]] = tc[i];
        }
        for (int i = 0; i < tk.Count; i++)
            if (!Pair(ck[i].Object, tk[i].Object, false)) return false;
        return true;
    }

    /// <summary>Depth first, in child order, so the changes are written in the order of the tree.</summary>
    bool CollectChanges(SceneObject c, SceneObject t, string? path)
    {
        var tk = t.Transform.Children;
        for (int i = 0; i < tk.Count; i++)
        {
            var (child, original) = (c.Transform.Children[i].Object, tk[i].Object);
            var at = path == null ? original.Name : path + "/" + original.Name;
            if (Differs(child, original))
            {
                if (!Addressable(t, i)) return false;
                _changes.Add(new Change(child, original, at));
            }
            if (!CollectChanges(child, original, at)) return false;
        }
        return true;
    }

    /// <summary>A change path finds the first child of each name, and '/' separates the names.</summary>
    static bool Addressable(SceneObject parent, int index)
    {
        var name = parent.Transform.GetChild(index).Object.Name;
        if (name.Contains('/')) return false;
        for (int i = 0; i < index; i++)
            if (parent.Transform.GetChild(i).Object.Name == name) return false;
        return true;
    }

    /// <summary>Anything of the object's own differs: flags, pose, components, or children added to it.</summary>
    bool Differs(SceneObject c, SceneObject t)
    {
        if (c.Tag != t.Tag || c.Layer != t.Layer || c.ActiveSelf != t.ActiveSelf) return true;
        if (c.Transform.LocalPosition != t.Transform.LocalPosition || c.Transform.LocalRotation != t.Transform.LocalRotation
            || c.Transform.LocalScale != t.Transform.LocalScale) return true;
        if (c.Transform.ChildCount > t.Transform.ChildCount || c.Components.Count > t.Components.Count) return true;
        for (int i = 0; i < t.Components.Count; i++)
            if (!SameComponent(c.Components[i], t.Components[i], c.World)) return true;
        return false;
    }

    bool SameComponent(Component c, Component t, World world)
    {
        if (c.Enabled != t.Enabled) return false;
        foreach (var f in SerialType.Of(c.GetType()).Fields)
            if (SerialTypes.Holds(f.Type, world.Assets) && !SerialEquality.Same(f.Get(c), f.Get(t), f.Type, world, _map)) return false;
        return true;
    }

    /// <summary>
    /// An object's component entries to write: changed ones and added ones. The file pairs entries
    /// with the copy's components by type and order, so when one of a type is written, the ones of
    /// that type before it are written too.
    /// </summary>
    public List<(Component copy, Component? template)> ComponentEntries(SceneObject copy, SceneObject template, World world)
    {
        var cc = copy.Components;
        var tc = template.Components;
        var lastNeeded = new Dictionary<Type, int>();
        for (int i = 0; i < cc.Count; i++)
            if (i >= tc.Count || !SameComponent(cc[i], tc[i], world)) lastNeeded[cc[i].GetType()] = i;
        var entries = new List<(Component, Component?)>();
        for (int i = 0; i < cc.Count; i++)
            if (lastNeeded.TryGetValue(cc[i].GetType(), out var last) && i <= last)
                entries.Add((cc[i], i < tc.Count ? tc[i] : null));
        return entries;
    }
}
