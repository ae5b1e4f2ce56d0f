using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Slingline.Platform;

/// <summary>
/// Copies an object tree. Fields that point into the copied tree (objects, transforms, components,
/// and lists, arrays, plain data objects and structs holding them) are pointed at the copies;
/// lists, arrays and plain data objects are copied so clones never share them; anything else
/// (materials, curves, assets, outside objects) stays shared.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();
    static readonly Func<object, object> s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    public static SceneObject Clone(World world, SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var copy = CopyTree(world, source, null, map, copies);
        foreach (var c in copies) Remap(world, c, map);
        TemplateOrigins.Cloned(world, source, copy);
        return copy;
    }

    /// <summary>
    /// A copy of the detached roots read from a scene file, for loading that scene again. Each
    /// component is made anew, so its own state is what its constructor gives, exactly as when the
    /// file is read, and takes the source's tuning fields: references into the roots point at the
    /// copies; lists, arrays, plain data and inline curves are copied; assets stay shared.
    /// </summary>
    public static List<SceneObject> CloneScene(World world, IReadOnlyList<SceneObject> roots)
    {
        int objects = 0, components = 0;
        foreach (var r in roots) Count(r, ref objects, ref components);
        var map = new Dictionary<object, object>(2 * objects + components, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component source, Component copy)>(components);
        var copies = new List<SceneObject>(roots.Count);
        foreach (var r in roots) copies.Add(CopyFresh(world, r, null, map, pairs));
        foreach (var (source, copy) in pairs)
        {
            var fields = TuningCopy.Of(source.GetType());
            foreach (var f in fields.Mapped)
            {
                var v = f.GetValue(source);
                f.SetValue(copy, v == null ? null : MapValue(world, v, map, copyCurves: true));
            }
        }
        return copies;
    }

    static void Count(SceneObject o, ref int objects, ref int components)
    {
        objects++;
        components += o.Components.Count;
        foreach (var child in o.Transform.Children) Count(child.Object, ref objects, ref components);
    }

    /// <summary>
    /// How a component type is copied: one method compiled for the type makes a new one with its
    /// constructor and copies the tuning fields that hold nothing to copy or remap (numbers,
    /// vectors, colours, enums, strings) without boxing; the other tuning fields go through
    /// <see cref="MapValue"/>. Made once per type from the type alone and never changed, so every
    /// world may share it.
    /// </summary>
    sealed class TuningCopy
    {
        static readonly ConcurrentDictionary<Type, TuningCopy> s_types = new();

        /// <summary>A new component of the type with the source's plain tuning fields.</summary>
        public required Func<object, object> NewWithPlain { get; init; }
        public required FieldInfo[] Mapped { get; init; }

        public static TuningCopy Of(Type t) => s_types.GetOrAdd(t, Make);

        static TuningCopy Make(Type t)
        {
            var plain = new List<FieldInfo>();
            var mapped = new List<FieldInfo>();
            foreach (var f in SerialType.Of(t).Fields)
                (f.Type == typeof(string) || !HoldsReferences(f.Type) ? plain : mapped).Add(f.Field);
            var ctor = t.GetConstructor(Type.EmptyTypes) ?? throw new InvalidOperationException($"{t.Name} has no parameterless constructor");
            var method = new DynamicMethod("NewWithTuning_" + t.Name, typeof(object), new[] { typeof(object) }, typeof(Cloner).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var from = il.DeclareLocal(t);
            var to = il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, from);
            il.Emit(OpCodes.Newobj, ctor); il.Emit(OpCodes.Stloc, to);
            foreach (var f in plain)
            {
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ret);
            return new TuningCopy { NewWithPlain = method.CreateDelegate<Func<object, object>>(), Mapped = mapped.ToArray() };
        }
    }

    static SceneObject CopyFresh(World world, SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = CopyObject(world, src, parent, map);
        if (TemplateOrigins.Of(src) is { } template) TemplateOrigins.Cloned(world, template, dst);
        foreach (var c in src.Components)
        {
            if (c.Removed) continue;
            var cc = (Component)TuningCopy.Of(c.GetType()).NewWithPlain(c);
            cc.Enabled = c.Enabled;
            map[c] = cc;
            pairs.Add((c, cc));
            dst.AddComponent(cc);
        }
        foreach (var child in src.Transform.Children)
            CopyFresh(world, child.Object, dst.Transform, map, pairs);
        return dst;
    }

    static SceneObject CopyObject(World world, SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = world.CreateDetached(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null) dst.Transform.SetParentRaw(parent);
        return dst;
    }

    static SceneObject CopyTree(World world, SceneObject src, Transform? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var dst = CopyObject(world, src, parent, map);
        foreach (var c in src.Components)
        {
            if (c.Removed) continue;
            var cc = c.CloneRaw();
            map[c] = cc;
            copies.Add(cc);
            dst.AddComponent(cc);
        }
        foreach (var child in src.Transform.Children)
            CopyTree(world, child.Object, dst.Transform, map, copies);
        return dst;
    }

    static void Remap(World world, object target, Dictionary<object, object> map, bool copyCurves = false)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            var mapped = MapValue(world, v, map, copyCurves);
            if (!ReferenceEquals(mapped, v) || f.FieldType.IsValueType) f.SetValue(target, mapped);
        }
    }

    static object MapValue(World world, object v, Dictionary<object, object> map, bool copyCurves = false)
    {
        if (map.TryGetValue(v, out var m)) return m;
        if (v is SceneEventBase sceneEvent) return sceneEvent.CopyWith(x => MapValue(world, x, map, copyCurves));
        // a curve written in the file is the component's own; a named one is a shared asset
        if (copyCurves && v is Curve curve && world.Assets.NameOf(curve) == null) return curve.Copy();
        var type = v.GetType();
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (HoldsReferences(type.GetElementType()!))
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(MapValue(world, e, map, copyCurves), i);
                }
            return copy;
        }
        if (v is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var e in list) copy.Add(e == null ? null : MapValue(world, e, map, copyCurves));
            return copy;
        }
        if (v is IDictionary dict && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry e in dict) copy.Add(e.Key, e.Value == null ? null : MapValue(world, e.Value, map, copyCurves));
            return copy;
        }
        if (type.IsValueType)
        {
            // v is a fresh box from GetValue: remapping its fields changes only the copy
            if (HoldsReferences(type)) Remap(world, v, map, copyCurves);
            return v;
        }
        if (IsPlainData(world, type))
        {
            var copy = s_memberwiseClone(v);
            map[v] = copy; // before the fields, so data that points back at itself stays a cycle in the copy
            Remap(world, copy, map, copyCurves);
            return copy;
        }
        return v;
    }

    /// <summary>Plain data objects held by value in tuning fields; assets are shared, never copied.</summary>
    static bool IsPlainData(World world, Type t)
        => t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !world.Assets.CanLoad(t) && SerialTypes.IsPlainData(t);

    static bool HoldsReferences(Type t)
        => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && (!t.IsValueType || s_holdsReferences.GetOrAdd(t, static st =>
        {
            foreach (var f in st.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType ? f.FieldType != typeof(string) : f.FieldType != st && HoldsReferences(f.FieldType)) return true;
            return false;
        }));

    /// <summary>Fields that may hold something to copy or remap: references other than strings and delegates, and structs holding them.</summary>
    static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        for (var b = t; b != null && b != typeof(Component) && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && HoldsReferences(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });
}
