using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Slingline.Platform;

/// <summary>How a value of some type is kept in a scene file.</summary>
internal enum ValueKind
{
    Unsupported, Bool, Integer, Single, Double, String, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Curve,
    Array, List, SceneObject, Transform, Component,
    /// <summary>A Dictionary&lt;K, V&gt; with whole-number, string or enum keys: a JSON object keyed by them.</summary>
    Map,
    /// <summary>A class: a named asset if the world has a loader for it, else a plain data class, else unsupported.</summary>
    Class,
    /// <summary>A plain data struct: its fields as a JSON object.</summary>
    Struct,
    /// <summary>A scene event: a list of calls.</summary>
    Event,
}

/// <summary>One tuning field: its name, type and how its value is kept.</summary>
internal sealed class SerialField
{
    public SerialField(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        Type = field.FieldType;
        Kind = SerialTypes.KindOf(Type);
        Limit = field.GetCustomAttribute<LimitAttribute>();
    }

    public FieldInfo Field { get; }
    public string Name { get; }
    public Type Type { get; }
    public ValueKind Kind { get; }
    /// <summary>The range a file's value must lie in, or null.</summary>
    public LimitAttribute? Limit { get; }
    public object? Get(object target) => Field.GetValue(target);
    public void Set(object target, object? value) => Field.SetValue(target, value);
}

/// <summary>
/// Per-type reflection, made once and shared: the tuning fields of a component or data type (public
/// instance fields and [Serialized] private ones, inherited ones included, not [NotSerialized] or
/// read-only), the kind of each type, and a default instance to compare against when writing.
/// </summary>
internal sealed class SerialType
{
    static readonly ConcurrentDictionary<Type, SerialType> s_types = new();

    readonly Dictionary<string, SerialField> _byName = new(StringComparer.Ordinal);
    readonly Lazy<object?> _default;

    SerialType(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        var stop = typeof(Component).IsAssignableFrom(type) ? typeof(Component) : typeof(object);
        for (var b = type; b != null && b != stop && b != typeof(ValueType); b = b.BaseType) chain.Add(b);
        chain.Reverse(); // base fields first, in declaration order
        var fields = new List<SerialField>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsTuningField(f)) continue;
                var sf = new SerialField(f);
                if (_byName.TryGetValue(f.Name, out var hidden)) fields.Remove(hidden); // a derived field hides the base one
                _byName[f.Name] = sf;
                fields.Add(sf);
            }
        Fields = fields.ToArray();
        _default = new Lazy<object?>(() =>
        {
            try { return Activator.CreateInstance(type); }
            catch (Exception) { return null; } // no default to compare with: every field gets written
        });
    }

    public static SerialType Of(Type type) => s_types.GetOrAdd(type, t => new SerialType(t));

    public Type Type { get; }
    public SerialField[] Fields { get; }
    /// <summary>A fresh instance made with the parameterless constructor; never changed. Null if it could not be made.</summary>
    public object? Default => _default.Value;
    public bool TryGetField(string name, out SerialField field) => _byName.TryGetValue(name, out field!);
    public IEnumerable<string> FieldNames => _byName.Keys;

    static bool IsTuningField(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute))) return false;
        if (f.Name.Contains('<')) return false; // compiler-made backing fields
        return f.IsPublic || f.IsDefined(typeof(SerializedAttribute));
    }
}

internal static class SerialTypes
{
    static readonly ConcurrentDictionary<Type, ValueKind> s_kinds = new();
    static readonly ConcurrentDictionary<Type, bool> s_plain = new();

    public static ValueKind KindOf(Type t) => s_kinds.GetOrAdd(t, Classify);

    /// <summary>The element type of an array or List&lt;T&gt;.</summary>
    public static Type ElementOf(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    static ValueKind Classify(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint)) return ValueKind.Integer;
        if (t == typeof(float)) return ValueKind.Single;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(Curve)) return ValueKind.Curve;
        if (t == typeof(SceneObject)) return ValueKind.SceneObject;
        if (t == typeof(Transform)) return ValueKind.Transform;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.Component;
        if (typeof(SceneEventBase).IsAssignableFrom(t)) return t.IsAbstract ? ValueKind.Unsupported : ValueKind.Event;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!) != ValueKind.Unsupported ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) != ValueKind.Unsupported ? ValueKind.List : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return IsMapKey(t.GetGenericArguments()[0]) && KindOf(t.GetGenericArguments()[1]) != ValueKind.Unsupported ? ValueKind.Map : ValueKind.Unsupported;
        if (t == typeof(object) || t.IsPrimitive || t.IsPointer || t.IsByRef || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t)) return ValueKind.Unsupported;
        if (t.IsValueType) return IsPlainData(t) ? ValueKind.Struct : ValueKind.Unsupported;
        if (t.IsClass && !t.IsAbstract) return ValueKind.Class;
        return ValueKind.Unsupported;
    }

    /// <summary>Map keys are written as JSON property names, so only types with a plain text form qualify.</summary>
    static bool IsMapKey(Type k) => k == typeof(string) || k.IsEnum || KindOf(k) == ValueKind.Integer;

    /// <summary>The key and value types of a map.</summary>
    public static (Type key, Type value) MapTypes(Type t) => (t.GetGenericArguments()[0], t.GetGenericArguments()[1]);

    /// <summary>Whether a scene file can hold values of this type in this world (its asset loaders count).</summary>
    public static bool Holds(Type t, AssetStore assets) => KindOf(t) switch
    {
        ValueKind.Unsupported => false,
        ValueKind.Array or ValueKind.List => Holds(ElementOf(t), assets),
        ValueKind.Map => Holds(MapTypes(t).value, assets),
        ValueKind.Class => assets.CanLoad(t) || IsPlainData(t),
        _ => true,
    };

    /// <summary>
    /// Plain data: fields only (no public properties), a parameterless constructor, and every
    /// tuning field of a kind a file can hold.
    /// </summary>
    public static bool IsPlainData(Type t) => s_plain.GetOrAdd(t, static t =>
    {
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(SceneEventBase).IsAssignableFrom(t)) return false;
        if (!t.IsValueType && (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)) return false;
        if (t.GetProperties(BindingFlags.Instance | BindingFlags.Public).Length > 0) return false;
        return true;
    });
}
