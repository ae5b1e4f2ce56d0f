using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Slingline.Platform;

internal sealed partial class SceneReader
{
    /// <summary>A value of the given field type, or a format error naming what was expected.</summary>
    object? Value(JsonElement v, Type t, JsonPath path)
    {
        // Names the value entered last. It is not put back when a nested value is done, so
        // afterwards it still points at that nested value.
        _where = path;
        switch (SerialTypes.KindOf(t))
        {
            case ValueKind.Bool: return Bool(v, path);
            // Integer has already checked the range of t, so the conversion can't overflow. It is
            // needed because a boxed long can't be stored in, say, a byte field.
            case ValueKind.Integer: return Convert.ChangeType(Integer(v, t, path), t, CultureInfo.InvariantCulture);
            case ValueKind.Single: return (float)Number(v, path, single: true);
            case ValueKind.Double: return Number(v, path, single: false);
            case ValueKind.String: return v.ValueKind == JsonValueKind.Null ? null : String(v, path);
            case ValueKind.Enum: return EnumValue(v, t, path);
            case ValueKind.Vector2: { var f = Floats(v, path, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
            case ValueKind.Vector3: return Vector3Of(v, path);
            case ValueKind.Vector4: { var f = Floats(v, path, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            // A rotation is written as three angles [x, y, z], which Mathx.Euler turns into a
            // quaternion; four numbers are refused.
            case ValueKind.Quaternion: return Mathx.Euler(Vector3Of(v, path));
            case ValueKind.Color: return ColorOf(v, path);
            case ValueKind.Curve: return CurveValue(v, path);
            case ValueKind.Array: return ArrayValue(v, t, path);
            case ValueKind.List: return ListValue(v, t, path);
            case ValueKind.Map: return MapValue(v, t, path);
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component: return Reference(v, t, path);
            case ValueKind.Struct: return DataObject(v, t, path);
            case ValueKind.Event: return EventValue(v, t, path);
            case ValueKind.Class:
                // The loader is asked first, so a class that is both loadable and plain data is
                // given by name and not as an inline object. Only the inline form is read by
                // DataObject, which itself refuses null; that is why null is handled here for
                // classes, while a struct field can't be null.
                if (_world.Assets.CanLoad(t)) return NamedAsset(v, t, path);
                if (SerialTypes.IsPlainData(t)) return v.ValueKind == JsonValueKind.Null ? null : DataObject(v, t, path);
                break;
        }
        // Reached by a class that is neither loadable nor plain data, and by a kind that has no
        // case above.
        Fail(path, $"a field of type {t.Name} can't be set from a scene file");
        return null;
    }

    /// <summary>The value, unless a limit refuses it: outside the range, NaN or an infinity.</summary>
    object? Limited(object? value, LimitAttribute? limit, string name, JsonElement raw, JsonPath path)
    {
        if (limit == null || value == null) return value;
        if (!limit.Holds(Convert.ToDouble(value, CultureInfo.InvariantCulture)))
            Fail(path, $"{(raw.ValueKind == JsonValueKind.String ? raw.GetString() : raw.GetRawText())} is past the limit of {name} ({limit.Range})");
        return value;
    }

    bool Bool(JsonElement v, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Fail(path, $"expected true or false, found {Describe(v)}");
        return false;
    }

    string String(JsonElement v, JsonPath path)
    {
        if (v.ValueKind != JsonValueKind.String) Fail(path, $"expected a string, found {Describe(v)}");
        return v.GetString()!;
    }

    /// <summary>
    /// Reads a whole number and checks it against the range of t, which has to be one of the types
    /// IntegerRange knows. The result is still a long; callers convert it.
    /// </summary>
    long Integer(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind != JsonValueKind.Number) Fail(path, $"expected a whole number, found {Describe(v)}");
        // TryGetInt64 refuses forms such as 3.0 or 1e3 although their value is whole, so these go
        // through double: 1e3 gives 1000, while 2.5 differs from its floor and fails.
        if (!v.TryGetInt64(out var n))
        {
            var d = v.GetDouble();
            if (d != Math.Floor(d) || double.IsInfinity(d) || Math.Abs(d) > long.MaxValue) Fail(path, $"expected a whole number, found {v.GetRawText()}");
            n = (long)d;
        }
        // For a byte the range is 0 to 255, so 300 is refused here and never wraps round to 44.
        var (min, max) = IntegerRange(t);
        if (n < min || n > max) Fail(path, $"{n} is out of range for {t.Name} ({min} to {max})");
        return n;
    }

    internal static (long min, long max) IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(uint) ? (0, uint.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(ushort) ? (0, ushort.MaxValue)
        : t == typeof(byte) ? (0, byte.MaxValue)
        : (sbyte.MinValue, sbyte.MaxValue);

    /// <summary>A number; JSON has no infinities, so "Infinity", "-Infinity" and "NaN" come as strings.</summary>
    double Number(JsonElement v, JsonPath path, bool single)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // These are the same three words that JsonOut.Number writes, so such values survive a
            // write and a read. Any other string falls out of the switch and fails as not a
            // number.
            switch (v.GetString())
            {
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
                case "NaN": return double.NaN;
            }
        }
        if (v.ValueKind != JsonValueKind.Number) Fail(path, $"expected a number, found {Describe(v)}");
        var d = v.GetDouble();
        // The value stays a double until the caller casts it, so the float range is tested here:
        // 1e39 is a finite double but becomes infinity as a float, and is refused for a float
        // field.
        if (double.IsInfinity(d) || (single && float.IsInfinity((float)d))) Fail(path, $"{v.GetRawText()} is out of range for a {(single ? "float" : "double")}");
        return d;
    }

    object EnumValue(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // IsDefined matches one exact, case-sensitive name. Enum.Parse alone would also take
            // digits in a string or a list with commas.
            if (Enum.IsDefined(t, s)) return Enum.Parse(t, s);
            Fail(path, $"'{s}' is not a {t.Name} (one of: {string.Join(", ", Enum.GetNames(t))}){Suggest(s, Enum.GetNames(t))}");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Read as the enum's underlying type, so a number too large for it fails on its range
            // before the conversion could cut it off.
            var n = Integer(v, Enum.GetUnderlyingType(t), path);
            var e = Enum.ToObject(t, n);
            // A flags enum may hold a combination without a name of its own, such as 3 for 1 and 2
            // together, so only other enums need a defined value.
            if (!Enum.IsDefined(t, e) && !t.IsDefined(typeof(FlagsAttribute), false)) Fail(path, $"{n} is not a {t.Name} value");
            return e;
        }
        Fail(path, $"expected a {t.Name} name, found {Describe(v)}");
        return null!;
    }

    /// <summary>
    /// Reads an array of min to max numbers; shape is only the wording for the error. The length of
    /// the result is the length found, so a caller that allows a range has to look at it. Elements
    /// go through Number, so "Infinity" is accepted among them.
    /// </summary>
    float[] Floats(JsonElement v, JsonPath path, int min, int max, string shape)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            Fail(path, $"expected {shape}, found {Describe(v)}");
        var f = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray()) { f[i] = (float)Number(e, path.At(i), single: true); i++; }
        return f;
    }

    Vector3 Vector3Of(JsonElement v, JsonPath path)
    {
        var f = Floats(v, path, 3, 3, "[x, y, z]");
        return new Vector3(f[0], f[1], f[2]);
    }

    Color ColorOf(JsonElement v, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Text without the leading # is refused before it is parsed.
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return c;
            Fail(path, $"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        var f = Floats(v, path, 3, 4, "a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        // Three numbers give an opaque colour: alpha is 1 when left out.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>An inline curve {"keys": [[time, value], [time, value, in, out], ...]} or a named one.</summary>
    Curve? CurveValue(JsonElement v, JsonPath path)
    {
        if (v.ValueKind is JsonValueKind.Null or JsonValueKind.String) return (Curve?)NamedAsset(v, typeof(Curve), path);
        // The "asset" key alone decides between the two object forms. An object without it is read
        // as an inline curve, so its errors speak of "keys".
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _)) return (Curve?)NamedAsset(v, typeof(Curve), path);
        return InlineCurve(v, path);
    }

    Curve InlineCurve(JsonElement v, JsonPath path)
    {
        if (v.ValueKind != JsonValueKind.Object) Fail(path, $"expected a curve {{\"keys\": [[time, value], ...]}} or a curve name, found {Describe(v)}");
        // Stays undefined when the object has no "keys", and the array check below then reports it
        // as missing.
        JsonElement keys = default;
        foreach (var p in Properties(v, path))
        {
            if (p.Name != "keys") Fail(path.Key(p.Name), $"unknown key '{p.Name}' in a curve (it has only \"keys\")");
            keys = p.Value;
        }
        var at = path.Key("keys");
        if (keys.ValueKind != JsonValueKind.Array) Fail(at, "expected an array of keys [time, value] or [time, value, inTangent, outTangent]");
        var curve = new Curve();
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            var kp = at.At(i++);
            // Floats is given the range 2 to 4 and would let three numbers pass, so the length is
            // checked here first: a key has both tangents or neither.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                Fail(kp, $"expected [time, value] or [time, value, inTangent, outTangent], found {Describe(k)}");
            var f = Floats(k, kp, 2, 4, "[time, value]");
            curve.Keys.Add(f.Length == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]));
        }
        // Each key is compared with the one before. Equal times pass, so a curve can hold two keys
        // at the same moment; times 0, 2, 1 fail at index 2.
        for (int j = 1; j < curve.Keys.Count; j++)
            if (curve.Keys[j].Time < curve.Keys[j - 1].Time) Fail(at.At(j), "keys must be in order of time");
        return curve;
    }

    /// <summary>A named asset: "Name" or {"asset": "Name"}, or null.</summary>
    object? NamedAsset(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return Asset(t, v.GetString()!, path);
        if (v.ValueKind == JsonValueKind.Object)
        {
            JsonElement name = default;
            // All properties are walked, rather than just "asset" looked up, so that a misspelt or
            // extra key is an error. An empty object leaves name undefined and ends in the failure
            // below.
            foreach (var p in Properties(v, path))
            {
                if (p.Name != "asset") Fail(path.Key(p.Name), $"unknown key '{p.Name}' (an asset is {{\"asset\": \"Name\"}})");
                name = p.Value;
            }
            if (name.ValueKind == JsonValueKind.String) return Asset(t, name.GetString()!, path.Key("asset"));
        }
        Fail(path, $"expected the name of a {AssetStore.KindName(t)}, found {Describe(v)}");
        return null;
    }

    object? ArrayValue(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) Fail(path, $"expected an array, found {Describe(v)}");
        var element = t.GetElementType()!;
        var array = Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        // Elements are read by Value with the element type, so arrays of data objects, references
        // or further arrays work as well. An empty JSON array gives an array of length zero, not
        // null.
        foreach (var e in v.EnumerateArray()) { array.SetValue(Value(e, element, path.At(i)), i); i++; }
        return array;
    }

    object? ListValue(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) Fail(path, $"expected an array, found {Describe(v)}");
        var element = t.GetGenericArguments()[0];
        // The constructor argument is the capacity: the list starts empty and is filled by Add,
        // without having to grow on the way.
        var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
        int i = 0;
        foreach (var e in v.EnumerateArray()) list.Add(Value(e, element, path.At(i++)));
        return list;
    }

    /// <summary>A map: {"key": value, ...}, keys as text (whole numbers in decimal, enums by name).</summary>
    object? MapValue(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) Fail(path, $"expected an object of {{\"key\": value}} pairs, found {Describe(v)}");
        var (keyType, valueType) = SerialTypes.MapTypes(t);
        var map = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var p in Properties(v, path))
        {
            var at = path.Key(p.Name);
            var key = MapKey(p.Name, keyType, at);
            // Compares the converted keys, not their text: with whole-number keys "1" and "01" are
            // both 1, and the second is refused. Without this check Add would throw an exception
            // that names no place in the file.
            if (map.Contains(key)) Fail(at, $"the key '{p.Name}' is given twice");
            map.Add(key, Value(p.Value, valueType, at));
        }
        return map;
    }

    /// <summary>
    /// Turns a property name into a key of exactly keyType: the text itself, an enum value by its
    /// name, or a whole number in range.
    /// </summary>
    object MapKey(string text, Type keyType, JsonPath at)
    {
        if (keyType == typeof(string)) return text;
        if (keyType.IsEnum)
        {
            // Names are compared one by one because Enum.Parse alone would also accept a number as
            // text.
            foreach (var name in Enum.GetNames(keyType))
                if (name == text) return Enum.Parse(keyType, text);
            Fail(at, $"the key '{text}' is not a {keyType.Name} (one of: {string.Join(", ", Enum.GetNames(keyType))})");
        }
        // Only digits and a leading sign are allowed, so "1.0", " 1" and "1,000" are not keys.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            Fail(at, $"the key '{text}' is not a whole number");
        var (min, max) = IntegerRange(keyType);
        if (n < min || n > max) Fail(at, $"the key {n} is out of range for {keyType.Name} ({min} to {max})");
        return Convert.ChangeType(n, keyType, CultureInfo.InvariantCulture);
    }

    /// <summary>A plain data class or struct: its fields by exact name, the others left at their defaults.</summary>
    object DataObject(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind != JsonValueKind.Object) Fail(path, $"expected an object of {t.Name} fields, found {Describe(v)}");
        var table = SerialType.Of(t);
        var instance = Activator.CreateInstance(t)!;
        foreach (var p in Properties(v, path))
        {
            var at = path.Key(p.Name);
            if (!table.TryGetField(p.Name, out var field))
                Fail(at, $"unknown field '{p.Name}' on {t.Name}{Suggest(p.Name, table.FieldNames)}");
            field.Set(instance, Limited(Value(p.Value, field.Type, at), field.Limit, field.Name, p.Value, at));
        }
        return instance;
    }

    /// <summary>
    /// Used both to refuse unknown keys and to suggest the nearest one.
    /// </summary>
    static readonly string[] s_callKeys = { "target", "method", "argument", "eventArgument" };

    /// <summary>
    /// A scene event: [{"target": {"ref": ...}, "method": "Name", "argument": constant | "eventArgument": true}, ...].
    /// Each call is checked against its method here, so a bad wiring never waits for the call.
    /// </summary>
    SceneEventBase EventValue(JsonElement v, Type t, JsonPath path)
    {
        // Created before the null check, so null gives an event without calls and the field never
        // becomes null.
        var e = (SceneEventBase)Activator.CreateInstance(t)!;
        if (v.ValueKind == JsonValueKind.Null) return e;
        if (v.ValueKind != JsonValueKind.Array) Fail(path, $"expected an array of calls [{{\"target\": ..., \"method\": \"Name\"}}], found {Describe(v)}");
        int i = 0;
        foreach (var c in v.EnumerateArray()) e.calls.Add(CallValue(c, e.ArgumentType, path.At(i++)));
        return e;
    }

    SceneCall CallValue(JsonElement v, Type? eventArgumentType, JsonPath path)
    {
        _where = path;
        if (v.ValueKind != JsonValueKind.Object) Fail(path, $"expected a call {{\"target\": ..., \"method\": \"Name\"}}, found {Describe(v)}");
        foreach (var p in Properties(v, path))
            if (Array.IndexOf(s_callKeys, p.Name) < 0) Fail(path.Key(p.Name), $"unknown key '{p.Name}' in a call (\"target\", \"method\", \"argument\", \"eventArgument\"){Suggest(p.Name, s_callKeys)}");
        if (!v.TryGetProperty("method", out var methodValue)) Fail(path, "a call needs a \"method\"");
        var methodPath = path.Key("method");
        var name = String(methodValue, methodPath);
        if (!v.TryGetProperty("target", out var targetValue) || targetValue.ValueKind == JsonValueKind.Null) Fail(path, "a call needs a \"target\"");
        var targetPath = path.Key("target");
        // a template is an asset shared by every copy: calling into it would change them all
        if (targetValue.ValueKind == JsonValueKind.Object && targetValue.TryGetProperty("template", out _))
            Fail(targetPath.Key("template"), "a call's target is an object of this file, not a template");
        var target = CallTarget(targetValue, name, targetPath);

        var method = SceneCallRules.Find(target.GetType(), name, out var problem) ?? Fail<System.Reflection.MethodInfo>(methodPath, problem);
        bool eventArgument = v.TryGetProperty("eventArgument", out var ea) && Bool(ea, path.Key("eventArgument"));
        bool hasConstant = v.TryGetProperty("argument", out var argumentValue);
        if (hasConstant && eventArgument) Fail(path.Key("argument"), "give either \"argument\" or \"eventArgument\": true, not both");
        if (!SceneCallRules.ShapeFits(method, hasConstant, eventArgument, eventArgumentType, out problem))
            Fail(hasConstant ? path.Key("argument") : eventArgument ? path.Key("eventArgument") : path, problem);
        object? argument = null;
        if (hasConstant)
        {
            var p = SceneCallRules.ParameterOf(method)!;
            var at = path.Key("argument");
            if (!SceneCallRules.IsConstantType(p, _world.Assets)) Fail(at, $"{target.GetType().Name}.{name} takes a {p.Name}, which a scene file can't give as a constant");
            if (argumentValue.ValueKind == JsonValueKind.Null && p.IsValueType) Fail(at, $"expected a {p.Name}, found null");
            var parameter = method.GetParameters()[0];
            argument = Limited(Value(argumentValue, p, at), parameter.GetCustomAttribute<LimitAttribute>(), parameter.Name!, argumentValue, at);
        }
        return new SceneCall(target, name, argument, eventArgument);
    }

    /// <summary>The call's component: the one named, or else the first on the object that has the method.</summary>
    Component CallTarget(JsonElement v, string method, JsonPath path)
    {
        // With "component" given, Reference picks the component, and CallValue then checks that it
        // has the method. The result can't be null, because Reference returns null only for a JSON
        // null and CallValue has refused that.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("component", out _))
            return (Component)Reference(v, typeof(Component), path)!;
        var o = (SceneObject)Reference(v, typeof(SceneObject), path)!;
        // The order of the components decides: when two of them have the method, the earlier one
        // is called. Name the component in the file to reach the later one.
        foreach (var c in o.Components)
            if (SceneCallRules.Find(c.GetType(), method, out _) != null) return c;
        Fail(path, $"no component on '{World.PathOf(o)}' has a [SceneCallable] method '{method}'");
        return null!;
    }

    /// <summary>{"ref": "Root/Child", "component": "Type", "index": n} or {"template": "Name", ...} or null.</summary>
    object? Reference(JsonElement v, Type t, JsonPath path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) Fail(path, $"expected {{\"ref\": \"path\"}}, {{\"template\": \"Name\"}} or null, found {Describe(v)}");
        SceneObject? target = null;
        string? componentName = null;
        int index = 0;
        foreach (var p in Properties(v, path))
        {
            var at = path.Key(p.Name);
            switch (p.Name)
            {
                case "ref":
                    // Both keys fill target, so a target that is already set means that both were
                    // given, whichever came first.
                    if (target != null) Fail(at, "give either \"ref\" or \"template\", not both");
                    var where = String(p.Value, at);
                    target = Resolve(where) ?? Fail<SceneObject>(at, $"dangling reference: no object '{where}' in this file");
                    break;
                case "template":
                    if (target != null) Fail(at, "give either \"ref\" or \"template\", not both");
                    target = (SceneObject)Asset(typeof(SceneObject), String(p.Value, at), at);
                    break;
                case "component": componentName = String(p.Value, at); break;
                case "index": index = (int)Integer(p.Value, typeof(int), at); break;
                default: Fail(at, $"unknown key '{p.Name}' in a reference (\"ref\" or \"template\", \"component\", \"index\")"); break;
            }
        }
        if (target == null) Fail(path, "a reference needs \"ref\" or \"template\"");
        var kind = SerialTypes.KindOf(t);
        // An object or transform field is done here, without a search through components.
        if (kind != ValueKind.Component)
        {
            if (componentName != null) Fail(path.Key("component"), $"a {t.Name} field takes an object, not a component");
            return kind == ValueKind.Transform ? target.Transform : target;
        }
        var seen = 0;
        if (componentName != null)
        {
            var type = ComponentType(componentName, path.Key("component"));
            if (!t.IsAssignableFrom(type)) Fail(path.Key("component"), $"{type.Name} does not fit a field of type {t.Name}");
            // A named component must be of exactly that type; a subclass is not counted. The count
            // rises only on a match, so index 1 skips the first match and returns the second.
            foreach (var c in target.Components)
                if (c.GetType() == type && seen++ == index) return c;
            Fail(path, $"dangling reference: '{World.PathOf(target)}' has {Missing(index, type)}");
        }
        // Without a name, every component that fits the field type counts, subclasses and
        // implementations included. For a field of a base type and components A and B that both
        // derive from it, index 0 gives A and index 1 gives B.
        foreach (var c in target.Components)
            if (t.IsInstanceOfType(c) && seen++ == index) return c;
        Fail(path, $"dangling reference: '{World.PathOf(target)}' has {Missing(index, t)}");
        return null;
    }

    /// <summary>
    /// For index 2 the message says that there are fewer than 3 such components.
    /// </summary>
    static string Missing(int index, Type t) => index == 0 ? $"no {t.Name}" : $"fewer than {index + 1} {t.Name} components";

    /// <summary>An object by its path from a root of this file: "Root/Child/Grandchild".</summary>
    SceneObject? Resolve(string path)
    {
        // The part before the first slash names a root and the rest is searched below it:
        // "Root/Child/Grandchild" looks up "Root" and then finds "Child/Grandchild" from its
        // transform. Without a slash the root itself is meant. Null means not found, and Reference
        // turns that into the error.
        var slash = path.IndexOf('/');
        if (!_rootsByName.TryGetValue(slash < 0 ? path : path[..slash], out var root)) return null;
        if (slash < 0) return root;
        return root.Transform.Find(path[(slash + 1)..])?.Object;
    }

    /// <summary>
    /// The attribute tells the compiler's null analysis that nothing after the call runs. The path
    /// becomes text only here, when an error is really thrown.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    T Fail<T>(JsonPath path, string problem) => throw new SceneFormatException(_file, path.ToString(), problem);

    /// <summary>
    /// Words a value for the "found ..." part of an error: scalars as written, with long strings
    /// shortened, and containers by their kind only, so a large array can't flood the message.
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        _ => "an object",
    };

    /// <summary>
    /// Text of 40 characters stays whole; from 41 on, the first 40 are kept and dots are added.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
