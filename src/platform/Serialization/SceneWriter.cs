using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Writes objects in the scene file format. Fields equal to the component's default (or, on a copy
/// of a template, to the template's value) are left out; everything else is written in a fixed
/// order, so writing the same objects twice gives the same bytes.
/// </summary>
internal sealed partial class SceneWriter
{
    readonly World _world;
    readonly string _file;
    readonly JsonOut _out = new();
    /// <summary>The path of every written object; null where an earlier sibling of the same name hides it.</summary>
    readonly Dictionary<SceneObject, string?> _paths = new();
    readonly HashSet<object> _writing = new(ReferenceEqualityComparer.Instance);

    SceneWriter(World world, string file)
    {
        _world = world;
        _file = file;
    }

    public static byte[] Write(IReadOnlyList<SceneObject> roots, World world, string file)
    {
        var w = new SceneWriter(world, file);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in roots) w.Collect(r, null, true, seen);
        var objects = JsonPath.Root.Key("objects");
        w._out.BeginObject();
        w._out.Key("objects");
        w._out.BeginArray();
        for (int i = 0; i < roots.Count; i++) w.WriteObject(roots[i], objects.At(i));
        w._out.EndArray();
        w._out.EndObject();
        return w._out.ToUtf8();
    }

    /// <summary>A data asset: the fields of one plain data object that differ from a fresh instance.</summary>
    public static byte[] WriteData(object data, World world, string file)
    {
        var w = new SceneWriter(world, file);
        if (!data.GetType().IsValueType && !SerialTypes.IsPlainData(data.GetType()))
            w.Fail(JsonPath.Root, $"{data.GetType().Name} is not a plain data type (public fields, no properties, a parameterless constructor)");
        w.DataObject(data, JsonPath.Root);
        return w._out.ToUtf8();
    }

    void Collect(SceneObject o, string? parentPath, bool isRoot, HashSet<string> siblings)
    {
        if (o.IsDestroyed) Fail(JsonPath.Root, $"'{World.PathOf(o)}' is destroyed and can't be written");
        if (_paths.ContainsKey(o)) Fail(JsonPath.Root, $"'{World.PathOf(o)}' is given twice (as a root and below another root)");
        var first = siblings.Add(o.Name);
        string? path = null;
        if (first && !o.Name.Contains('/') && (isRoot || parentPath != null))
            path = isRoot ? o.Name : parentPath + "/" + o.Name;
        _paths[o] = path;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in o.Transform.Children) Collect(c.Object, path, false, names);
    }

    void WriteObject(SceneObject o, JsonPath path)
    {
        var template = TemplateOrigins.Of(o);
        // a copy of a template this world's store does not hold (replaced, or from another world) is written in full
        if (template != null && _world.Assets.NameOf(template) != null && TemplatePairing.TryPair(o, template, out var pairing))
        {
            WriteTemplateCopy(o, template, pairing!, path);
            return;
        }
        _out.BeginObject();
        _out.Key("name");
        _out.String(o.Name);
        WritePose(o, null);
        var components = path.Key("components");
        int n = 0;
        foreach (var c in o.Components)
        {
            if (n == 0) { _out.Key("components"); _out.BeginArray(); }
            WriteComponent(c, null, null, components.At(n++));
        }
        if (n > 0) _out.EndArray();
        WriteChildren(o, 0, path.Key("children"));
        _out.EndObject();
    }

    /// <summary>
    /// A template copy: {"template": name} with what differs from the template: the root's name,
    /// flags and pose, changed fields of its components, added components, the changes of objects
    /// below the root (by their path) and added children.
    /// </summary>
    void WriteTemplateCopy(SceneObject o, SceneObject template, TemplatePairing pairing, JsonPath path)
    {
        _out.BeginObject();
        _out.Key("template");
        _out.String(_world.Assets.NameOf(template)!);
        _out.Key("name");
        _out.String(o.Name);
        WritePose(o, template);
        WriteComponentChanges(o, template, pairing, path.Key("components"));
        if (pairing.Changes.Count > 0)
        {
            _out.Key("changes");
            _out.BeginObject();
            var changes = path.Key("changes");
            foreach (var change in pairing.Changes)
            {
                var at = changes.Key(change.Path);
                _out.Key(change.Path);
                _out.BeginObject();
                WritePose(change.Copy, change.Template);
                WriteComponentChanges(change.Copy, change.Template, pairing, at.Key("components"));
                WriteChildren(change.Copy, change.Template.Transform.ChildCount, at.Key("children"));
                _out.EndObject();
            }
            _out.EndObject();
        }
        WriteChildren(o, template.Transform.ChildCount, path.Key("children"));
        _out.EndObject();
    }

    void WriteComponentChanges(SceneObject o, SceneObject template, TemplatePairing pairing, JsonPath path)
    {
        var entries = pairing.ComponentEntries(o, template, _world);
        if (entries.Count == 0) return;
        _out.Key("components");
        _out.BeginArray();
        for (int i = 0; i < entries.Count; i++)
            WriteComponent(entries[i].copy, entries[i].template, pairing.Map, path.At(i));
        _out.EndArray();
    }

    void WriteChildren(SceneObject o, int from, JsonPath path)
    {
        var children = o.Transform.Children;
        if (children.Count <= from) return;
        _out.Key("children");
        _out.BeginArray();
        for (int i = from; i < children.Count; i++) WriteObject(children[i].Object, path.At(i - from));
        _out.EndArray();
    }

    /// <summary>Tag, layer, active flag and local pose where they differ from the baseline (a template root, or the defaults).</summary>
    void WritePose(SceneObject o, SceneObject? baseline)
    {
        var t = o.Transform;
        var b = baseline?.Transform;
        if (o.Tag != (baseline?.Tag ?? "Untagged")) { _out.Key("tag"); _out.String(o.Tag); }
        if (o.Layer != (baseline?.Layer ?? 0)) { _out.Key("layer"); _out.Integer(o.Layer); }
        if (o.ActiveSelf != (baseline?.ActiveSelf ?? true)) { _out.Key("active"); _out.Bool(o.ActiveSelf); }
        if (t.LocalPosition != (b?.LocalPosition ?? Vector3.Zero)) { _out.Key("position"); Vector(t.LocalPosition); }
        if (t.LocalRotation != (b?.LocalRotation ?? Quaternion.Identity)) { _out.Key("rotation"); Euler(t.LocalRotation); }
        if (t.LocalScale != (b?.LocalScale ?? Vector3.One)) { _out.Key("scale"); Vector(t.LocalScale); }
    }

    /// <summary>A component entry with the fields that differ from the baseline (the template's component, or a default instance).</summary>
    void WriteComponent(Component c, Component? templateComponent, IReadOnlyDictionary<object, object>? map, JsonPath path)
    {
        var type = c.GetType();
        if (!_world.Components.TryGet(type.Name, out var registered) || registered != type)
            Fail(path, $"component {type.FullName} on '{World.PathOf(c.Object)}' is not one scene files can name");
        var table = SerialType.Of(type);
        var baseline = templateComponent ?? table.Default;
        _out.BeginObject();
        _out.Key("type");
        _out.String(type.Name);
        if (table.TryGetField("type", out _)) Fail(path, $"{type.Name} has a field named 'type', which clashes with the entry's own key");
        if (c.Enabled != (templateComponent?.Enabled ?? true))
        {
            if (table.TryGetField("enabled", out _)) Fail(path, $"{type.Name} has a field named 'enabled', so its enabled flag can't be written");
            _out.Key("enabled");
            _out.Bool(c.Enabled);
        }
        WriteFields(c, table, baseline, map, path);
        _out.EndObject();
    }

    void WriteFields(object target, SerialType table, object? baseline, IReadOnlyDictionary<object, object>? map, JsonPath path)
    {
        foreach (var f in table.Fields)
        {
            if (!SerialTypes.Holds(f.Type, _world.Assets)) continue; // meshes, delegates and the like stay out of files
            var v = f.Get(target);
            if (baseline != null && SerialEquality.Same(v, f.Get(baseline), f.Type, _world, map)) continue;
            _out.Key(f.Name);
            Value(v, f.Type, path.Key(f.Name));
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Fail(JsonPath path, string problem) => throw new SceneFormatException(_file, path.ToString(), problem);
}
