using System.Collections;
using System.Reflection;

namespace Slingline.Platform;

/// <summary>
/// Copies an object tree. Fields that point into the copied tree (objects, transforms, components,
/// and lists or arrays of them) are pointed at the copies; lists and arrays are copied so clones
/// never share them; anything else (materials, assets, outside objects) stays shared.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Clone(World world, SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(world, source, null, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        TemplateOrigins.Cloned(world, source, copy);
        return copy;
    }

    static SceneObject CopyTree(World world, SceneObject src, Transform? parent, Dictionary<object, object> map)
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
        foreach (var c in src.Components)
        {
            if (c.Removed) continue;
            var cc = c.CloneRaw();
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var child in src.Transform.Children)
            CopyTree(world, child.Object, dst.Transform, map);
        return dst;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var mapped = MapValue(v, map);
            if (!ReferenceEquals(mapped, v)) f.SetValue(c, mapped);
        }
    }

    static object MapValue(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var m)) return m;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (!arr.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(MapValue(e, map), i);
                }
            return copy;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
            foreach (var e in list) copy.Add(e == null ? null : MapValue(e, map));
            return copy;
        }
        return v;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var b = t; b != null && b != typeof(Component); b = b.BaseType)
                foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            return s_fields[t] = list.ToArray();
        }
    }
}
