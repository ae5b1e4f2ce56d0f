namespace Slingline.Platform;

/// <summary>
/// Lines a template copy up with its template: the same components (by type, in order) and the
/// same children below, with more components and children allowed on the copy's root only. The
/// map takes each paired object, transform and component of the copy to the template's.
/// </summary>
internal sealed class TemplatePairing
{
    readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    readonly SceneObject _copy;
    readonly SceneObject _template;

    TemplatePairing(SceneObject copy, SceneObject template)
    {
        _copy = copy;
        _template = template;
    }

    public IReadOnlyDictionary<object, object> Map => _map;

    /// <summary>
    /// Pairs the copy with its template; false if the copy lost part of the template or changed
    /// anything below its root, in which case it is written out in full.
    /// </summary>
    public static bool TryPair(SceneObject copy, SceneObject template, out TemplatePairing? pairing)
    {
        pairing = new TemplatePairing(copy, template);
        if (!pairing.Pair(copy, template, isRoot: true) || !pairing.BelowRootUnchanged(copy, template)) pairing = null;
        return pairing != null;
    }

    bool Pair(SceneObject c, SceneObject t, bool isRoot)
    {
        var cc = c.Components;
        var tc = t.Components;
        var ck = c.Transform.Children;
        var tk = t.Transform.Children;
        if (isRoot ? cc.Count < tc.Count || ck.Count < tk.Count : cc.Count != tc.Count || ck.Count != tk.Count) return false;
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

    /// <summary>Everything below the root is as in the template: names, flags, poses and fields.</summary>
    bool BelowRootUnchanged(SceneObject copy, SceneObject template)
    {
        var tk = template.Transform.Children;
        for (int i = 0; i < tk.Count; i++)
            if (!Unchanged(copy.Transform.Children[i].Object, tk[i].Object)) return false;
        return true;
    }

    bool Unchanged(SceneObject c, SceneObject t)
    {
        if (c.Tag != t.Tag || c.Layer != t.Layer || c.ActiveSelf != t.ActiveSelf) return false;
        if (c.Transform.LocalPosition != t.Transform.LocalPosition || c.Transform.LocalRotation != t.Transform.LocalRotation
            || c.Transform.LocalScale != t.Transform.LocalScale) return false;
        for (int i = 0; i < t.Components.Count; i++)
            if (!SameComponent(c.Components[i], t.Components[i], c.World)) return false;
        for (int i = 0; i < t.Transform.ChildCount; i++)
            if (!Unchanged(c.Transform.GetChild(i).Object, t.Transform.GetChild(i).Object)) return false;
        return true;
    }

    bool SameComponent(Component c, Component t, World world)
    {
        if (c.Enabled != t.Enabled) return false;
        foreach (var f in SerialType.Of(c.GetType()).Fields)
            if (SerialTypes.Holds(f.Type, world.Assets) && !SerialEquality.Same(f.Get(c), f.Get(t), f.Type, world, _map)) return false;
        return true;
    }

    /// <summary>
    /// The root's component entries to write: changed ones and added ones. The file pairs entries
    /// with the copy's components by type and order, so when one of a type is written, the ones of
    /// that type before it are written too.
    /// </summary>
    public List<(Component copy, Component? template)> ComponentEntries(World world)
    {
        var cc = _copy.Components;
        var tc = _template.Components;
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
