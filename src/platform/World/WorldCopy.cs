using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Slingline.Platform;

/// <summary>
/// Copies everything a world holds, field by field, so the copy goes on exactly as the original
/// would: objects, components, physics, ropes, routines half-way through, tweens, pools, the random
/// source and the clock. References inside the world point at the copies; what holds no state of
/// its own (strings, types, stateless objects, empty arrays, the runtime's comparers) is shared,
/// and so is what the world marks as never written (<see cref="SharedWithForks"/>); an
/// <see cref="IForkTrimmed"/> copy leaves out room it has not used.
/// Hash tables are re-hashed in place, since a copied key has a hash of its own.
/// </summary>
internal sealed class WorldCopy
{
    static readonly ConcurrentDictionary<Type, Plan> s_plans = new();
    static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();
    static readonly Func<object, object> s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();
    static readonly MethodInfo s_map = typeof(WorldCopy).GetMethod(nameof(Map))!;

    // what a world must not hold to be copied: two copies would share one file, thread or handle
    static readonly Type[] s_refused =
    {
        typeof(System.Runtime.InteropServices.SafeHandle), typeof(Stream), typeof(TextWriter), typeof(TextReader),
        typeof(Thread), typeof(WaitHandle), typeof(Task), typeof(Timer), typeof(CancellationTokenSource),
        // tables that keep their keys' hashes where the copy can't reach them
        typeof(System.Collections.Hashtable), typeof(ConcurrentDictionary<,>), typeof(ConditionalWeakTable<,>),
    };

    // kept from one copy to the next (emptied), so a world forked again and again makes them once
    readonly Dictionary<object, object> _copies = new(4096, ReferenceEqualityComparer.Instance);
    readonly Stack<(object Copy, Plan Plan)> _unfixed = new();
    readonly List<object> _hashTables = new();

    /// <summary>A copy of the world and everything it reaches.</summary>
    public World Copy(World world)
    {
        try
        {
            foreach (var (original, made) in world.ForkPresets()) _copies.Add(original, made);
            var result = (World)Map(world)!;
            while (_unfixed.Count > 0)
            {
                var (o, plan) = _unfixed.Pop();
                plan.Fix!(o, this);
            }
            foreach (var table in _hashTables) Rehash(table);
            // which template an object was made from is kept beside the world, not in it; a template
            // the world does not reach is the original's
            foreach (var (source, made) in _copies)
                if (source is SceneObject o && TemplateOrigins.Of(o) is { } template)
                    TemplateOrigins.Copied((SceneObject)made, _copies.TryGetValue(template, out var own) ? (SceneObject)own : template);
            return result;
        }
        finally
        {
            _copies.Clear();
            _unfixed.Clear();
            _hashTables.Clear();
        }
    }

    /// <summary>The copy of an object reached from the world (made on first sight; its fields are fixed later).</summary>
    public object? Map(object? o)
    {
        if (o == null) return null;
        if (_copies.TryGetValue(o, out var done)) return done;
        var plan = s_plans.GetOrAdd(o.GetType(), MakePlan);
        if (plan.Refused != null) throw new InvalidOperationException(plan.Refused);
        if (plan.Shared || o is Array { Length: 0 })
        {
            _copies.Add(o, o);
            return o;
        }
        var copy = o is Array a ? a.Clone() : s_memberwiseClone(o);
        _copies.Add(o, copy);
        if (copy is IForkTrimmed trimmed) trimmed.TrimForFork();
        if (plan.Fix != null) _unfixed.Push((copy, plan));
        if (plan.HashTable) _hashTables.Add(copy);
        return copy;
    }

    sealed class Plan
    {
        public bool Shared, HashTable;
        public string? Refused;
        /// <summary>Points the copy's references at their copies; null when it holds none.</summary>
        public Action<object, WorldCopy>? Fix;
    }

    static Plan MakePlan(Type t)
    {
        foreach (var r in s_refused)
            if (r.IsGenericTypeDefinition ? t.IsGenericType && t.GetGenericTypeDefinition() == r : r.IsAssignableFrom(t))
                return new Plan { Refused = $"the world holds a {t.Name}, which can't be copied" };
        if (IsPointerSized(t) || (t.IsArray && t.GetArrayRank() != 1)) return new Plan { Refused = $"the world holds a {t.Name}, which can't be copied" };
        if (t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)
            || t == typeof(object) || (!t.IsArray && !InstanceFields(t).Any()) || IsRuntimeComparer(t))
            return new Plan { Shared = true };
        var plan = new Plan { HashTable = t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)) };
        if (t.IsArray) plan.Fix = ArrayFix(t);
        else if (HoldsReferences(t)) plan.Fix = ObjectFix(t);
        return plan;
    }

    static bool IsRuntimeComparer(Type t)
        => t.Assembly == typeof(object).Assembly && t.GetInterfaces().Any(i => i.IsGenericType
            && (i.GetGenericTypeDefinition() == typeof(IEqualityComparer<>) || i.GetGenericTypeDefinition() == typeof(IComparer<>)));

    static IEnumerable<FieldInfo> InstanceFields(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>True when a value of the type may point at an object (a pointer-sized number counts: it may be a handle).</summary>
    static bool HoldsReferences(Type t) => s_holdsReferences.GetOrAdd(t, static t =>
        !t.IsValueType || IsPointerSized(t) || (!t.IsPrimitive && !t.IsEnum && InstanceFields(t).Any(f => f.FieldType != t && HoldsReferences(f.FieldType))));

    static Action<object, WorldCopy> ObjectFix(Type t)
    {
        var method = new DynamicMethod("Fix_" + t.Name, null, new[] { typeof(object), typeof(WorldCopy) }, typeof(WorldCopy).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        // a boxed struct is fixed inside its box
        var self = il.DeclareLocal(t.IsValueType ? t.MakeByRefType() : t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(t.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, self);
        EmitFields(il, t, () => il.Emit(OpCodes.Ldloc, self));
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, WorldCopy>>();
    }

    static Action<object, WorldCopy>? ArrayFix(Type t)
    {
        var element = t.GetElementType()!;
        if (!element.IsValueType)
            return static (o, copy) =>
            {
                var a = (object?[])o;
                for (int i = 0; i < a.Length; i++) a[i] = copy.Map(a[i]);
            };
        if (!HoldsReferences(element)) return null;
        var method = new DynamicMethod("FixArray_" + element.Name, null, new[] { typeof(object), typeof(WorldCopy) }, typeof(WorldCopy).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var array = il.DeclareLocal(t);
        var i = il.DeclareLocal(typeof(int));
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, array);
        il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Stloc, i);
        var test = il.DefineLabel();
        var body = il.DefineLabel();
        il.Emit(OpCodes.Br, test);
        il.MarkLabel(body);
        EmitFields(il, element, () => { il.Emit(OpCodes.Ldloc, array); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, element); });
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(test);
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldloc, array); il.Emit(OpCodes.Ldlen); il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Blt, body);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, WorldCopy>>();
    }

    /// <summary>For each field of the object or struct that <paramref name="load"/> puts on the stack: references mapped, structs fixed in place.</summary>
    static void EmitFields(ILGenerator il, Type t, Action load)
    {
        foreach (var f in InstanceFields(t))
        {
            var ft = f.FieldType;
            if (!HoldsReferences(ft) || ft == typeof(string)) continue;
            if (IsPointerSized(ft))
            {
                // the runtime's own delegates hold code addresses; anywhere else such a field may be a handle
                if (typeof(Delegate).IsAssignableFrom(t)) continue;
                throw new InvalidOperationException($"the world holds a {t.Name} with a pointer field ({f.Name}), which can't be copied");
            }
            if (ft.IsValueType)
            {
                EmitFields(il, ft, () => { load(); il.Emit(OpCodes.Ldflda, f); });
                continue;
            }
            load();
            il.Emit(OpCodes.Ldarg_1);
            load();
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Call, s_map);
            if (ft != typeof(object)) il.Emit(OpCodes.Castclass, ft);
            il.Emit(OpCodes.Stfld, f);
        }
    }

    static bool IsPointerSized(Type t) => t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr);

    /// <summary>
    /// Puts every entry of a copied dictionary or set in the bucket of its key's own hash. The
    /// entries stay where they are, free slots included, so the copy lists its entries, and takes
    /// new ones, in the same order as the original.
    /// </summary>
    static void Rehash(object table)
    {
        var t = table.GetType();
        bool set = t.GetGenericTypeDefinition() == typeof(HashSet<>);
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        var buckets = (int[]?)t.GetField("_buckets", Private)!.GetValue(table);
        if (buckets == null) return;
        var entries = (Array)t.GetField("_entries", Private)!.GetValue(table)!;
        int count = (int)t.GetField("_count", Private)!.GetValue(table)!;
        var comparer = t.GetField("_comparer", Private)!.GetValue(table);
        var entry = entries.GetType().GetElementType()!;
        var hashField = entry.GetField(set ? "HashCode" : "hashCode", Private | BindingFlags.Public)!;
        var nextField = entry.GetField(set ? "Next" : "next", Private | BindingFlags.Public)!;
        var keyField = entry.GetField(set ? "Value" : "key", Private | BindingFlags.Public)!;
        var keyType = t.GetGenericArguments()[0];
        var hashOf = comparer == null ? null : typeof(IEqualityComparer<>).MakeGenericType(keyType).GetMethod("GetHashCode")!;
        Array.Clear(buckets);
        for (int i = 0; i < count; i++)
        {
            var e = entries.GetValue(i)!;
            if ((int)nextField.GetValue(e)! < -1) continue; // a free slot
            var key = keyField.GetValue(e)!;
            int hash = comparer == null ? key.GetHashCode() : (int)hashOf!.Invoke(comparer, new[] { key })!;
            hashField.SetValue(e, hashField.FieldType == typeof(uint) ? (object)(uint)hash : hash);
            int bucket = (int)((uint)hash % (uint)buckets.Length);
            nextField.SetValue(e, buckets[bucket] - 1);
            buckets[bucket] = i + 1;
            entries.SetValue(e, i);
        }
    }
}
