/*
 * Writes single field values as JSON to _out, choosing the form by the declared type of the field.
 * Value is the hub: it calls ListValue, MapValue, DataObject and EventValue, which come back to it
 * for what they contain, while references end in Reference. Reference looks objects up in _paths,
 * so that map must be filled before values are written. _writing holds the data objects currently
 * open. A value with no form in the file ends in Fail, which throws and can leave _out partly
 * written.
 */
using System.Collections;
using System.Numerics;

namespace Slingline.Platform;

internal sealed partial class SceneWriter
{
    void Value(object? v, Type t, JsonPath path)
    {
        switch (SerialTypes.KindOf(t))
        {
            case ValueKind.Bool: _out.Bool((bool)v!); return;
            case ValueKind.Integer: _out.Integer(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ValueKind.Single: _out.Number((float)v!); return;
            case ValueKind.Double: _out.Number((double)v!); return;
            case ValueKind.String: if (v == null) _out.Null(); else _out.String((string)v); return;
            case ValueKind.Enum:
                // A value without a name of its own, such as a flags value of 3 when only 1 and 2
                // are named, is written as its number so it isn't lost.
                if (Enum.IsDefined(t, v!)) _out.String(Enum.GetName(t, v!)!);
                else _out.Integer(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ValueKind.Vector2: { var x = (Vector2)v!; Floats(x.X, x.Y); return; }
            case ValueKind.Vector3: Vector((Vector3)v!); return;
            case ValueKind.Vector4: { var x = (Vector4)v!; Floats(x.X, x.Y, x.Z, x.W); return; }
            case ValueKind.Quaternion: Euler((Quaternion)v!); return;
            case ValueKind.Color: ColorValue((Color)v!); return;
            case ValueKind.Curve: CurveValue((Curve?)v, path); return;
            case ValueKind.Array:
            case ValueKind.List: ListValue((IList?)v, SerialTypes.ElementOf(t), path); return;
            case ValueKind.Map: MapValue((IDictionary?)v, t, path); return;
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component: Reference(v, path); return;
            case ValueKind.Struct: DataObject(v!, path); return;
            case ValueKind.Event: EventValue((SceneEventBase?)v, path); return;
            case ValueKind.Class:
                if (v == null) { _out.Null(); return; }
                if (_world.Assets.CanLoad(t))
                {
                    // An asset type is kept by name only, so an instance the store can't name is
                    // refused and not written out in place. Curves are the exception and have
                    // their own case above.
                    var name = _world.Assets.NameOf(v) ?? Fail<string>(path, $"this {t.Name} is not a named asset, so a scene file can't refer to it");
                    _out.String(name);
                    return;
                }
                // The file doesn't record the runtime type of a data object, so a derived instance
                // couldn't be told from the declared type when read back.
                if (v.GetType() != t) Fail(path, $"holds a {v.GetType().Name} where the field's type is {t.Name}; a scene file keeps data objects of the field's own type only");
                if (SerialTypes.IsPlainData(t)) { DataObject(v, path); return; }
                break;
        }
        Fail(path, $"a value of type {t.Name} can't be written to a scene file");
    }

    void Vector(Vector3 v) => Floats(v.X, v.Y, v.Z);

    void Floats(params float[] values)
    {
        _out.BeginArray(inline: true);
        foreach (var f in values) _out.Number(f);
        _out.EndArray();
    }

    /// <summary>Euler degrees, rounded to 1e-4 so a rotation read from "90" writes back as 90.</summary>
    void Euler(Quaternion q)
    {
        var e = Mathx.ToEuler(q);
        Floats(Round(e.X), Round(e.Y), Round(e.Z));
    }

    static float Round(float degrees)
    {
        // Rounding can reach a full turn: 359.99997 becomes 360, which is written as 0 so that the
        // same angle has one form.
        var r = MathF.Round(degrees, 4);
        return r is >= 360f or 0f ? 0f : r; // also turns -0 into 0
    }

    /// <summary>"#RRGGBB" when the channels are whole bytes (as colours read from hex are), else [r, g, b, a].</summary>
    void ColorValue(Color c)
    {
        if (IsByte(c.R) && IsByte(c.G) && IsByte(c.B) && IsByte(c.A))
        {
            var hex = c.ToHex();
            // Full alpha is left out by keeping "#" and six digits; any other whole-byte alpha
            // keeps its digits.
            _out.String(c.A == 1f ? hex[..7] : hex);
        }
        else Floats(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// The comparison is exact, so hex is used only when no precision is lost. For 0.5, 127.5
    /// rounds to 128, and 128/255 is about 0.502, so the colour falls back to the number form.
    /// Values outside 0 to 1 fail as well.
    /// </summary>
    static bool IsByte(float f) => f >= 0 && f <= 1 && MathF.Round(f * 255) / 255f == f;

    void CurveValue(Curve? curve, JsonPath path)
    {
        if (curve == null) { _out.Null(); return; }
        // A curve known to the asset store is written by name, so it stays shared; one that
        // belongs only to this field is written out in place.
        var name = _world.Assets.NameOf(curve);
        if (name != null) { _out.String(name); return; }
        WriteInlineCurve(curve);
    }

    void WriteInlineCurve(Curve curve)
    {
        _out.BeginObject(inline: true);
        _out.Key("keys");
        _out.BeginArray();
        foreach (var k in curve.Keys)
        {
            // Two numbers are enough when both tangents are zero. If either is not, all four are
            // written, because a number's position tells what it is.
            if (k.InTangent == 0 && k.OutTangent == 0) Floats(k.Time, k.Value);
            else Floats(k.Time, k.Value, k.InTangent, k.OutTangent);
        }
        _out.EndArray();
        _out.EndObject();
    }

    void ListValue(IList? list, Type element, JsonPath path)
    {
        if (list == null) { _out.Null(); return; }
        var kind = SerialTypes.KindOf(element);
        // The count limit applies to each of the listed kinds, not just to enums: 32 numbers are
        // written inline, 33 are not.
        _out.BeginArray(inline: kind is ValueKind.Bool or ValueKind.Integer or ValueKind.Single or ValueKind.Double or ValueKind.Enum && list.Count <= 32);
        for (int i = 0; i < list.Count; i++) Value(list[i], element, path.At(i));
        _out.EndArray();
    }

    /// <summary>A map as a JSON object, keys in order (numbers by value) so a file doesn't change when nothing did.</summary>
    void MapValue(IDictionary? map, Type t, JsonPath path)
    {
        if (map == null) { _out.Null(); return; }
        var (keyType, valueType) = SerialTypes.MapTypes(t);
        var keys = new List<object>(map.Count);
        foreach (var k in map.Keys) keys.Add(k);
        // Dictionary order is not guaranteed, hence the copy and sort. Integer keys give 9 before
        // 10, while string keys compare by character code and give "10" before "9".
        keys.Sort(static (a, b) => a is string x && b is string y ? string.CompareOrdinal(x, y) : Comparer<object>.Default.Compare(a, b));
        _out.BeginObject();
        foreach (var k in keys)
        {
            // JSON keys are text, so an enum key needs a name; there is no number fallback as
            // there is for enum values. Other keys are formatted without regard to the user's
            // culture.
            var text = k is string s ? s : keyType.IsEnum ? Enum.GetName(keyType, k) ?? Fail<string>(path, $"the key {k} is not a named {keyType.Name}")
                : Convert.ToString(k, System.Globalization.CultureInfo.InvariantCulture)!;
            _out.Key(text);
            Value(map[k], valueType, path.Key(text));
        }
        _out.EndObject();
    }

    /// <summary>A plain data object: its fields that differ from a fresh instance of its type.</summary>
    void DataObject(object v, JsonPath path)
    {
        // Add returns false when the object is already open further up, which means a loop that
        // would otherwise recurse without end. The object is taken out again after writing, so two
        // fields side by side may hold the same one; it is then written twice.
        if (!v.GetType().IsValueType && !_writing.Add(v)) Fail(path, $"this {v.GetType().Name} contains itself, which a scene file can't hold");
        var table = SerialType.Of(v.GetType());
        _out.BeginObject();
        WriteFields(v, table, table.Default, null, path);
        _out.EndObject();
        _writing.Remove(v);
    }

    void EventValue(SceneEventBase? e, JsonPath path)
    {
        _out.BeginArray();
        // A null event gives an empty array, the same as an event without calls.
        for (int i = 0; e != null && i < e.calls.Count; i++)
        {
            var at = path.At(i);
            var call = e.calls[i] ?? Fail<SceneCall>(at, "a call is missing");
            var target = call.target ?? Fail<Component>(at.Key("target"), "a call has no target");
            // The method is resolved before the call is written, so one that doesn't fit the
            // target or its argument stops the save with the resolver's own message.
            var method = SceneCallRules.Resolve(target.GetType(), call.method, call.argument, call.eventArgument, e.ArgumentType, out var problem)
                ?? Fail<System.Reflection.MethodInfo>(at.Key("method"), problem);
            _out.BeginObject();
            _out.Key("target");
            Reference(target, at.Key("target"));
            _out.Key("method");
            _out.String(call.method);
            var p = SceneCallRules.ParameterOf(method);
            // The two keys exclude each other: a call that passes on the event's argument stores
            // no constant, and a method without a parameter gets neither key. A constant is
            // written by the parameter's type, not by its own.
            if (call.eventArgument) { _out.Key("eventArgument"); _out.Bool(true); }
            else if (p != null)
            {
                if (!SceneCallRules.IsConstantType(p, _world.Assets)) Fail(at.Key("argument"), $"a {p.Name} can't be written as a constant");
                _out.Key("argument");
                Value(call.argument, p, at.Key("argument"));
            }
            _out.EndObject();
        }
        _out.EndArray();
    }

    /// <summary>{"ref": path} into the written objects, {"template": name} for a template, plus the component's type.</summary>
    void Reference(object? v, JsonPath path)
    {
        SceneObject target;
        Component? component = null;
        switch (v)
        {
            case null: _out.Null(); return;
            case SceneObject o: target = o; break;
            case Transform t: target = t.Object; break;
            case Component c:
                if (!c.IsAttached) Fail(path, $"refers to a {c.GetType().Name} that is on no object");
                component = c;
                target = c.Object;
                break;
            default: Fail(path, $"can't write a reference to {v.GetType().Name}"); return;
        }
        if (target.IsDestroyed || (component != null && component.IsDestroyed)) { _out.Null(); return; } // a destroyed object reads as null
        _out.BeginObject(inline: true);
        // There are three outcomes: a path is written as "ref"; a null entry means the object is
        // being written but its path would not lead back to it; no entry means it lies outside,
        // where only the root of a template can be named.
        if (_paths.TryGetValue(target, out var p))
        {
            if (p == null) Fail(path, $"refers to '{World.PathOf(target)}', which can't be found by its path: an earlier sibling has the same name (or a name holds '/')");
            _out.Key("ref");
            _out.String(p);
        }
        else
        {
            var root = target.Transform.Root.Object;
            var template = _world.Assets.NameOf(root); // the only scene objects the store names are templates
            if (template == null) Fail(path, $"refers to '{World.PathOf(target)}', which is outside the written objects");
            if (target != root) Fail(path, $"refers to '{World.PathOf(target)}' inside template '{template}'; only a template's root can be named");
            _out.Key("template");
            _out.String(template);
        }
        if (component != null)
        {
            var type = component.GetType();
            // The file stores only the short type name, so looking it up must give back this very
            // type; a class of the same name in another namespace would otherwise be read in its
            // place.
            if (!_world.Components.TryGet(type.Name, out var registered) || registered != type)
                Fail(path, $"refers to a {type.FullName}, which is not a component scene files can name");
            _out.Key("component");
            _out.String(type.Name);
            // Counts the components of exactly this type before the target. The third of its type
            // gets index 2; the first gets no "index" key.
            int index = 0;
            foreach (var c in target.Components)
            {
                if (c == component) break;
                if (c.GetType() == type) index++;
            }
            if (index > 0) { _out.Key("index"); _out.Integer(index); }
        }
        _out.EndObject();
    }

    /// <summary>
    /// The return type is never produced; it lets the call stand after ?? where a value is
    /// expected.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    T Fail<T>(JsonPath path, string problem) => throw new SceneFormatException(_file, path.ToString(), problem);
}
