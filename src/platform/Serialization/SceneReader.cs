using System.Numerics;
using System.Text.Json;

namespace Slingline.Platform;

/// <summary>
/// Builds detached objects from one scene or template file in two passes: first the objects, their
/// poses and their (empty) components, then the field values, so references can point anywhere in
/// the file. Every problem is a <see cref="SceneFormatException"/> with the file and the JSON path.
/// </summary>
internal sealed partial class SceneReader
{
    // the keys an object and a change below a copy's root may have; the scene schema gives each its shape
    internal static readonly string[] s_objectKeys = { "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "changes", "children" };
    internal static readonly string[] s_changeKeys = { "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    readonly World _world;
    readonly string _file;
    readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Holds the first root of each name. It is filled while the trees are built, so it is complete
    /// only when the second pass starts. Lookups are case-sensitive.
    /// </summary>
    readonly Dictionary<string, SceneObject> _rootsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Component entries waiting for the second pass, in build order: an object's own components
    /// come before those of its children. The path is kept with the entry so late errors still name
    /// the right place.
    /// </summary>
    readonly List<(JsonElement entry, Component component, JsonPath path)> _fills = new();
    /// <summary>
    /// The last place a build or fill step announced. Run uses it to locate exceptions that carry
    /// no path of their own, so a step that can throw such an exception should set this first.
    /// </summary>
    JsonPath _where = JsonPath.Root;

    SceneReader(World world, string file)
    {
        _world = world;
        _file = file;
    }

    public static List<SceneObject> ReadFile(World world, string path) => ReadBytes(world, Load(path), path);

    public static List<SceneObject> ReadBytes(World world, ReadOnlyMemory<byte> utf8, string file)
        => Run(world, utf8, file, (r, root) => { r.ReadDocument(root); return r._roots; });

    /// <summary>A material file: {"color": "#RRGGBB", "unlit": false, "colors": {"name": "#RRGGBB"}, "floats": {"name": 0.5}}.</summary>
    public static Material ReadMaterial(World world, string path, string name) => Run(world, Load(path), path, (r, root) =>
    {
        if (root.ValueKind != JsonValueKind.Object) r.Fail(JsonPath.Root, "expected a material object {\"color\": \"#RRGGBB\", \"unlit\": false}");
        var m = new Material { Name = name };
        // A key that is left out leaves the new Material's own value in place, so an empty object
        // gives a material with only its name set.
        foreach (var p in r.Properties(root, JsonPath.Root))
        {
            var at = JsonPath.Root.Key(p.Name);
            switch (p.Name)
            {
                case "color": m.Color = r.ColorOf(p.Value, at); break;
                case "unlit": m.Unlit = r.Bool(p.Value, at); break;
                case "colors":
                    if (p.Value.ValueKind != JsonValueKind.Object) r.Fail(at, "expected an object of colours by name {\"name\": \"#RRGGBB\"}");
                    foreach (var c in r.Properties(p.Value, at)) m.SetColor(c.Name, r.ColorOf(c.Value, at.Key(c.Name)));
                    break;
                case "floats":
                    if (p.Value.ValueKind != JsonValueKind.Object) r.Fail(at, "expected an object of numbers by name {\"name\": 0.5}");
                    foreach (var f in r.Properties(p.Value, at)) m.SetFloat(f.Name, (float)r.Number(f.Value, at.Key(f.Name), single: true));
                    break;
                default: r.Fail(at, $"unknown key '{p.Name}' in a material (\"color\", \"unlit\", \"colors\", \"floats\")"); break;
            }
        }
        return m;
    });

    /// <summary>A curve file: {"keys": [[time, value], [time, value, inTangent, outTangent], ...]}.</summary>
    public static Curve ReadCurve(World world, string path) => Run(world, Load(path), path, (r, root) => r.InlineCurve(root, JsonPath.Root));

    /// <summary>A data asset file: one JSON object of a plain data type's fields, read by the rules of component fields.</summary>
    public static object ReadData(World world, string path, Type type) => Run(world, Load(path), path, (r, root) =>
    {
        // Checked before any field is read, so an unsuitable type is reported at the root instead
        // of at some field. Value types skip the test.
        if (!type.IsValueType && !SerialTypes.IsPlainData(type)) r.Fail(JsonPath.Root, $"{type.Name} is not a plain data type (public fields, no properties, a parameterless constructor)");
        return r.DataObject(root, type, JsonPath.Root);
    });

    /// <summary>The largest scene, template or asset file read: a thousand times the largest level.</summary>
    internal const int MaxFileBytes = 64 << 20;

    internal static byte[] Load(string path)
    {
        try { return BoundedFile.Read(path, MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        { throw new SceneFormatException(path, "$", "file not found"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        { throw new SceneFormatException(path, "$", "file could not be read: " + e.Message); }
    }

    static T Run<T>(World world, ReadOnlyMemory<byte> utf8, string file, Func<SceneReader, JsonElement, T> read)
    {
        var span = utf8.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8 = utf8[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, SceneFile.JsonOptions); }
        catch (JsonException e) { throw new SceneFormatException(file, "$", SyntaxProblem(e)); }
        using (doc)
        {
            CheckText(doc.RootElement, JsonPath.Root, file);
            var reader = new SceneReader(world, file);
            try { return read(reader, doc.RootElement); }
            catch (SceneFormatException) { throw; }
            catch (Exception e)
            {
                // a value the checks let through still fails as a format problem, never as a crash
                throw new SceneFormatException(file, reader._where.ToString(), $"{e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// The parser checks structure, not text: a key or string holding a lone surrogate (or bytes
    /// that are not UTF-8) only fails when read. Walked once here, so the error has its exact place.
    /// </summary>
    static void CheckText(JsonElement e, JsonPath path, string file)
    {
        // The recursion goes no deeper than the parser's default limit of 64 levels, which
        // s_options leaves in force.
        const string problem = "not valid text (a lone surrogate, or bytes that are not UTF-8)";
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                // The text is thrown away; the call is made for the InvalidOperationException it
                // raises when the string can't be decoded.
                try { e.GetString(); }
                catch (InvalidOperationException) { throw new SceneFormatException(file, path.ToString(), problem); }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) CheckText(item, path.At(i++), file);
                break;
            case JsonValueKind.Object:
                int n = 0;
                foreach (var p in e.EnumerateObject())
                {
                    // Counted from 1, because a key that can't be decoded can't be printed: if the
                    // third key is bad, the error names the enclosing object and "key number 3".
                    n++;
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { throw new SceneFormatException(file, path.ToString(), $"key number {n} is {problem}"); }
                    CheckText(p.Value, path.Key(name), file);
                }
                break;
        }
    }

    /// <summary>JSON syntax errors with a 1-based line and column instead of the reader's 0-based ones.</summary>
    internal static string SyntaxProblem(JsonException e)
    {
        var text = e.Message;
        // JsonException appends its own path and 0-based position to the message. Both are cut off
        // so the position isn't given twice with different numbers.
        foreach (var cut in new[] { " Path: ", " LineNumber: " })
        {
            var i = text.IndexOf(cut, StringComparison.Ordinal);
            if (i >= 0) text = text[..i];
        }
        var where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
        return $"bad JSON{where}: {text}";
    }

    void ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) Fail(JsonPath.Root, "expected an object with an \"objects\" array");
        JsonElement objects = default;
        foreach (var p in Properties(root, JsonPath.Root))
        {
            if (p.Name == "$schema") continue; // for editors: where the file's JSON schema is
            if (p.Name != "objects") Fail(JsonPath.Root.Key(p.Name), $"unknown key '{p.Name}' (a scene file has only \"objects\" and \"$schema\")");
            objects = p.Value;
        }
        var path = JsonPath.Root.Key("objects");
        if (objects.ValueKind != JsonValueKind.Array) Fail(path, "expected an array of objects");
        int i = 0;
        foreach (var e in objects.EnumerateArray())
        {
            var o = BuildObject(e, path.At(i++), null);
            _roots.Add(o);
            _rootsByName.TryAdd(o.Name, o);
        }
        foreach (var (entry, component, at) in _fills) FillComponent(entry, component, at);
    }

    /// <summary>First pass: the object, its pose, its components (fields not yet set) and its children.</summary>
    SceneObject BuildObject(JsonElement e, JsonPath path, Transform? parent)
    {
        _where = path;
        if (e.ValueKind != JsonValueKind.Object) Fail(path, "expected an object");
        foreach (var p in Properties(e, path))
            if (Array.IndexOf(s_objectKeys, p.Name) < 0)
                Fail(path.Key(p.Name), $"unknown key '{p.Name}'{Suggest(p.Name, s_objectKeys)}");

        SceneObject o;
        SceneObject? template = null;
        if (e.TryGetProperty("template", out var templateName))
        {
            var at = path.Key("template");
            if (templateName.ValueKind != JsonValueKind.String) Fail(at, "expected a template name");
            template = (SceneObject)Asset(typeof(SceneObject), templateName.GetString()!, at);
            o = Cloner.Clone(_world, template);
            if (e.TryGetProperty("name", out var n)) o.Name = Name(n, path.Key("name"));
        }
        else
        {
            if (!e.TryGetProperty("name", out var n)) Fail(path, "object has no \"name\"");
            o = _world.CreateDetached(Name(n, path.Key("name")));
        }
        if (parent != null) o.Transform.SetParentRaw(parent);
        ReadParts(e, path, o, ontoCopy: template != null);
        if (e.TryGetProperty("changes", out var changes))
        {
            var at = path.Key("changes");
            if (template == null) Fail(at, "only a template entry has \"changes\": they change objects below the copy's root");
            ReadChanges(changes, at, o, template, templateName.GetString()!);
        }
        return o;
    }

    /// <summary>
    /// Tag, layer, active flag, pose, components and added children of an object entry or a
    /// change; on a template copy the components pair with the copy's own.
    /// </summary>
    void ReadParts(JsonElement e, JsonPath path, SceneObject o, bool ontoCopy)
    {
        if (e.TryGetProperty("tag", out var tag)) o.Tag = String(tag, path.Key("tag"));
        if (e.TryGetProperty("layer", out var layer)) o.Layer = (int)Integer(layer, typeof(int), path.Key("layer"));
        if (e.TryGetProperty("active", out var active)) o.SetActive(Bool(active, path.Key("active")));
        var t = o.Transform;
        if (e.TryGetProperty("position", out var pos)) t.LocalPosition = Vector3Of(pos, path.Key("position"));
        if (e.TryGetProperty("rotation", out var rot)) t.LocalRotation = Mathx.Euler(Vector3Of(rot, path.Key("rotation")));
        if (e.TryGetProperty("scale", out var scale)) t.LocalScale = Vector3Of(scale, path.Key("scale"));

        if (e.TryGetProperty("components", out var comps))
        {
            var at = path.Key("components");
            if (comps.ValueKind != JsonValueKind.Array) Fail(at, "expected an array of components");
            var ordinals = ontoCopy ? new Dictionary<Type, int>() : null;
            int i = 0;
            foreach (var c in comps.EnumerateArray()) AddComponent(o, c, at.At(i++), ordinals);
        }
        if (e.TryGetProperty("children", out var children))
        {
            var at = path.Key("children");
            if (children.ValueKind != JsonValueKind.Array) Fail(at, "expected an array of objects");
            int i = 0;
            foreach (var c in children.EnumerateArray()) BuildObject(c, at.At(i++), t);
        }
    }

    /// <summary>
    /// {"Child/Grandchild": {change}, ...}: each key names an object of the template below its root,
    /// and its change applies to that object of the copy (found by the same child indexes, so the
    /// children a change adds never hide the template's own).
    /// </summary>
    void ReadChanges(JsonElement changes, JsonPath path, SceneObject copy, SceneObject template, string templateName)
    {
        if (changes.ValueKind != JsonValueKind.Object)
            Fail(path, "expected an object of changes by the path below the copy's root, like {\"Deck/Top\": {\"scale\": [1, 1, 2]}}");
        var found = new List<(SceneObject target, JsonElement change, JsonPath at)>();
        foreach (var p in Properties(changes, path))
        {
            var at = path.Key(p.Name);
            _where = at;
            found.Add((Below(copy, template, templateName, p.Name, at), p.Value, at));
        }
        foreach (var (target, change, at) in found)
        {
            _where = at;
            if (change.ValueKind != JsonValueKind.Object) Fail(at, "expected a change object like {\"scale\": [1, 1, 2]}");
            foreach (var p in Properties(change, at))
                if (Array.IndexOf(s_changeKeys, p.Name) < 0)
                    Fail(at.Key(p.Name), $"unknown key '{p.Name}' in a change{Suggest(p.Name, s_changeKeys)} (a change has {string.Join(", ", s_changeKeys.Select(k => $"\"{k}\""))}; "
                        + "names below the root stay the template's, as references find the objects by them)");
            ReadParts(change, at, target, ontoCopy: true);
        }
    }

    /// <summary>The copy's object at a path of names below the template's root.</summary>
    SceneObject Below(SceneObject copy, SceneObject template, string templateName, string path, JsonPath at)
    {
        if (path.Length == 0) Fail(at, "an empty path names the copy's root, whose changes go on the entry itself");
        var (c, t) = (copy, template);
        var walked = "";
        foreach (var name in path.Split('/'))
        {
            int index = -1;
            for (int i = 0; i < t.Transform.ChildCount && index < 0; i++)
                if (t.Transform.GetChild(i).Object.Name == name) index = i;
            if (index < 0)
            {
                var under = walked.Length == 0 ? "below its root" : $"under '{walked}'";
                Fail(at, $"template '{templateName}' has no object '{name}' {under}{SuggestPath(template, path)}");
            }
            (c, t) = (c.Transform.GetChild(index).Object, t.Transform.GetChild(index).Object);
            walked = walked.Length == 0 ? name : walked + "/" + name;
        }
        return c;
    }

    /// <summary>A close path of the template, or one ending in the same name.</summary>
    static string SuggestPath(SceneObject template, string given)
    {
        var paths = new List<string>();
        void Walk(SceneObject o, string? at)
        {
            foreach (var child in o.Transform.Children)
            {
                var p = at == null ? child.Object.Name : at + "/" + child.Object.Name;
                paths.Add(p);
                Walk(child.Object, p);
            }
        }
        Walk(template, null);
        var close = Suggest(given, paths);
        if (close.Length > 0) return close;
        var last = given[(given.LastIndexOf('/') + 1)..];
        var same = paths.Where(p => string.Equals(p[(p.LastIndexOf('/') + 1)..], last, StringComparison.OrdinalIgnoreCase)).ToList();
        return same.Count > 0 ? $" (did you mean '{same[0]}'?)" : "";
    }

    /// <summary>
    /// A component entry. On a template copy, the n-th entry of a type goes onto the copy's n-th
    /// component of that type; entries beyond those add new components.
    /// </summary>
    void AddComponent(SceneObject o, JsonElement c, JsonPath path, Dictionary<Type, int>? ordinals)
    {
        _where = path;
        if (c.ValueKind != JsonValueKind.Object) Fail(path, "expected a component object with a \"type\"");
        if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            Fail(path, "component has no \"type\"");
        var type = ComponentType(typeName.GetString()!, path.Key("type"));
        Component? target = null;
        if (ordinals != null)
        {
            // A type not seen before leaves ordinal at 0. If the copy has two components of a type
            // and the file lists three entries, they get ordinals 0, 1 and 2: the first two reuse
            // what is there, and the third finds nothing and is created.
            ordinals.TryGetValue(type, out var ordinal);
            ordinals[type] = ordinal + 1;
            target = NthComponent(o, type, ordinal);
        }
        if (target == null)
        {
            try { target = _world.Components.Create(type); }
            catch (Exception e)
            {
                // Creation by reflection wraps a constructor's exception, so it is unwrapped to
                // report the real cause rather than "TargetInvocationException".
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                Fail(path, $"{type.Name} could not be created: {inner.GetType().Name}: {inner.Message}");
            }
            o.AddComponent(target);
        }
        // Only queued, since its fields may refer to objects that don't exist yet.
        _fills.Add((c, target, path));
    }

    static Component? NthComponent(SceneObject o, Type exact, int n)
    {
        // The countdown runs only when the type matches exactly, so derived types don't use up a
        // place. With n = 1 the first match lowers n to 0 and the second is returned.
        foreach (var c in o.Components)
            if (c.GetType() == exact && n-- == 0) return c;
        return null;
    }

    Type ComponentType(string name, JsonPath path)
    {
        if (!_world.Components.TryGet(name, out var type))
            Fail(path, $"unknown component '{name}'{Suggest(name, _world.Components.Names)}");
        return type;
    }

    /// <summary>Second pass: the component's fields, by exact name.</summary>
    void FillComponent(JsonElement entry, Component c, JsonPath path)
    {
        var table = SerialType.Of(c.GetType());
        foreach (var p in Properties(entry, path))
        {
            if (p.Name == "type") continue;
            var at = path.Key(p.Name);
            _where = at;
            if (p.Name == "enabled" && !table.TryGetField("enabled", out _))
            {
                c.Enabled = Bool(p.Value, at);
                continue;
            }
            if (!table.TryGetField(p.Name, out var field))
                Fail(at, $"unknown field '{p.Name}' on {c.GetType().Name}{Suggest(p.Name, table.FieldNames)}");
            field.Set(c, Limited(Value(p.Value, field.Type, at), field.Limit, field.Name, p.Value, at));
        }
    }

    string Name(JsonElement e, JsonPath path)
    {
        if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0) Fail(path, "expected a non-empty name");
        return e.GetString()!;
    }

    /// <summary>The properties of an object, refusing a key given twice; each name is made into text once.</summary>
    List<(string Name, JsonElement Value)> Properties(JsonElement e, JsonPath path)
    {
        // A list keeps the keys in file order. Each name is compared with those before it, so the
        // cost grows with the square of the key count. The comparison is case-sensitive: "Name"
        // and "name" are different keys.
        var list = new List<(string Name, JsonElement Value)>(e.GetPropertyCount());
        foreach (var p in e.EnumerateObject())
        {
            var name = p.Name;
            foreach (var q in list)
                if (q.Name == name) Fail(path.Key(name), $"key '{name}' appears twice");
            list.Add((name, p.Value));
        }
        return list;
    }

    /// <summary>A named asset, with any problem of its file reported from here.</summary>
    object Asset(Type type, string name, JsonPath path)
    {
        object? asset;
        (string file, string text)? problem;
        // A missing asset and a broken one are told apart: the first gives null and a problem
        // text, the second throws. A broken asset's error is reported at the place that refers to
        // it, with the asset's own error kept as the inner exception.
        try { asset = _world.Assets.TryGet(type, name, out problem); }
        catch (SceneFormatException e)
        {
            throw new SceneFormatException(_file, path.ToString(), $"{AssetStore.KindName(type)} '{name}' is broken: {e.Message}", e);
        }
        if (asset == null) Fail(path, problem!.Value.text);
        return asset!;
    }

    /// <summary>
    /// The attribute tells the compiler's null analysis that nothing after the call is reached, so
    /// callers can use the checked value without another test.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Fail(JsonPath path, string problem) => throw new SceneFormatException(_file, path.ToString(), problem);

    /// <summary>" (did you mean 'x'?)" for a close known name, else nothing.</summary>
    internal static string Suggest(string given, IEnumerable<string> known) => Spelling.Suggest(given, known);
}
