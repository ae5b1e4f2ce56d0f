using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    readonly List<(object Table, Action<object> Rehash)> _hashTables = new();
    readonly List<SceneObject> _sceneObjects = new();
    // this copier's own view of the shared plans: a plain lookup, not the thread-safe one, per object
    readonly Dictionary<Type, Plan> _plans = new();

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
            foreach (var (table, rehash) in _hashTables) rehash(table);
            // which template an object was made from is kept beside the world, not in it; a template
            // the world does not reach is the original's
            foreach (var o in _sceneObjects)
                if (TemplateOrigins.Of(o) is { } template)
                    TemplateOrigins.Copied((SceneObject)_copies[o], _copies.TryGetValue(template, out var own) ? (SceneObject)own : template);
            return result;
        }
        finally
        {
            _copies.Clear();
            _unfixed.Clear();
            _hashTables.Clear();
            _sceneObjects.Clear();
        }
    }

    /// <summary>The copy of an object reached from the world (made on first sight; its fields are fixed later).</summary>
    public object? Map(object? o)
    {
        if (o == null) return null;
        // one look-up for both the test and the entry: nothing below touches the table before the entry is written
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_copies, o, out bool seen);
        if (seen) return entry;
        var t = o.GetType();
        if (!_plans.TryGetValue(t, out var plan))
        {
            plan = s_plans.GetOrAdd(t, MakePlan);
            _plans.Add(t, plan);
        }
        if (plan.Refused != null) throw new InvalidOperationException(plan.Refused);
        if (plan.Shared || (plan.Array && Unsafe.As<Array>(o).Length == 0)) return entry = o;
        var copy = plan.Array ? Unsafe.As<Array>(o).Clone() : s_memberwiseClone(o);
        entry = copy;
        if (plan.Trimmed) Unsafe.As<IForkTrimmed>(copy).TrimForFork();
        plan.LeaveOutRoom?.Invoke(copy);
        if (plan.Fix != null) _unfixed.Push((copy, plan));
        if (plan.Rehash != null) _hashTables.Add((copy, plan.Rehash));
        if (plan.SceneObject) _sceneObjects.Add(Unsafe.As<SceneObject>(o));
        return copy;
    }

    sealed class Plan
    {
        public bool Shared, Array, Trimmed, SceneObject;
        /// <summary>Puts a copied dictionary's or set's entries in the buckets of their keys' own hashes; null for other types.</summary>
        public Action<object>? Rehash;
        /// <summary>For a list: its copy leaves out the room of an empty one (it grows again as it fills).</summary>
        public Action<object>? LeaveOutRoom;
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
        var plan = new Plan
        {
            Rehash = t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)) ? RehashFor(t) : null,
            Array = t.IsArray,
            Trimmed = typeof(IForkTrimmed).IsAssignableFrom(t),
            SceneObject = typeof(SceneObject).IsAssignableFrom(t),
            LeaveOutRoom = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
                ? typeof(ListRoom<>).MakeGenericType(t.GetGenericArguments()).GetMethod(nameof(ListRoom<int>.LeaveOutIfEmpty))!.CreateDelegate<Action<object>>()
                : null,
        };
        if (t.IsArray) plan.Fix = ArrayFix(t);
        else if (HoldsReferences(t)) plan.Fix = ObjectFix(t);
        return plan;
    }

    /// <summary>
    /// An empty list in a fork: a list reads nothing past its count, so room nobody holds anything
    /// in need not be copied (the world's lists are made roomy up front so that play makes no garbage).
    /// </summary>
    static class ListRoom<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        static extern ref T[] Items(List<T> list);

        public static void LeaveOutIfEmpty(object copy)
        {
            var list = Unsafe.As<List<T>>(copy);
            if (list.Count == 0) Items(list) = Array.Empty<T>();
        }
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
        if (element == typeof(string)) return null; // strings are shared: nothing to point elsewhere
        if (!element.IsValueType)
            return static (o, copy) =>
            {
                // the copy of an element is of the element's own type, so the array's type check on each store is left out
                var a = Unsafe.As<object?[]>(o);
                ref var first = ref MemoryMarshal.GetArrayDataReference(a);
                for (int i = 0; i < a.Length; i++)
                {
                    ref var e = ref Unsafe.Add(ref first, i);
                    if (e != null) e = copy.Map(e);
                }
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
    /// new ones, in the same order as the original. Compiled once per table type.
    /// </summary>
    static Action<object> RehashFor(Type t)
    {
        bool set = t.GetGenericTypeDefinition() == typeof(HashSet<>);
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        var bucketsField = t.GetField("_buckets", Private)!;
        var entriesField = t.GetField("_entries", Private)!;
        var countField = t.GetField("_count", Private)!;
        var comparerField = t.GetField("_comparer", Private)!;
        var entry = entriesField.FieldType.GetElementType()!;
        var hashField = entry.GetField(set ? "HashCode" : "hashCode", Private | BindingFlags.Public)!;
        var nextField = entry.GetField(set ? "Next" : "next", Private | BindingFlags.Public)!;
        var keyField = entry.GetField(set ? "Value" : "key", Private | BindingFlags.Public)!;
        var keyType = t.GetGenericArguments()[0];
        var comparerType = typeof(IEqualityComparer<>).MakeGenericType(keyType);

        var method = new DynamicMethod("Rehash_" + t.Name, null, new[] { typeof(object) }, typeof(WorldCopy).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var table = il.DeclareLocal(t);
        var buckets = il.DeclareLocal(typeof(int[]));
        var entries = il.DeclareLocal(entriesField.FieldType);
        var comparer = il.DeclareLocal(comparerType);
        var i = il.DeclareLocal(typeof(int));
        var hash = il.DeclareLocal(typeof(int));
        var bucket = il.DeclareLocal(typeof(int));
        var done = il.DefineLabel();
        var test = il.DefineLabel();
        var body = il.DefineLabel();
        var next = il.DefineLabel();
        var withComparer = il.DefineLabel();
        var hashed = il.DefineLabel();

        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, table);
        il.Emit(OpCodes.Ldloc, table); il.Emit(OpCodes.Ldfld, bucketsField); il.Emit(OpCodes.Stloc, buckets);
        il.Emit(OpCodes.Ldloc, buckets); il.Emit(OpCodes.Brfalse, done);
        il.Emit(OpCodes.Ldloc, table); il.Emit(OpCodes.Ldfld, entriesField); il.Emit(OpCodes.Stloc, entries);
        il.Emit(OpCodes.Ldloc, table); il.Emit(OpCodes.Ldfld, comparerField); il.Emit(OpCodes.Stloc, comparer);
        il.Emit(OpCodes.Ldloc, buckets); il.Emit(OpCodes.Call, typeof(Array).GetMethod(nameof(Array.Clear), new[] { typeof(Array) })!);
        il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, test);

        il.MarkLabel(body);
        void Entry() { il.Emit(OpCodes.Ldloc, entries); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, entry); }
        // a free slot
        Entry(); il.Emit(OpCodes.Ldfld, nextField); il.Emit(OpCodes.Ldc_I4_M1); il.Emit(OpCodes.Blt, next);
        il.Emit(OpCodes.Ldloc, comparer); il.Emit(OpCodes.Brtrue, withComparer);
        Entry(); il.Emit(OpCodes.Ldflda, keyField); il.Emit(OpCodes.Constrained, keyType);
        il.Emit(OpCodes.Callvirt, typeof(object).GetMethod(nameof(GetHashCode))!);
        il.Emit(OpCodes.Br, hashed);
        il.MarkLabel(withComparer);
        il.Emit(OpCodes.Ldloc, comparer); Entry(); il.Emit(OpCodes.Ldfld, keyField);
        il.Emit(OpCodes.Callvirt, comparerType.GetMethod(nameof(IEqualityComparer<object>.GetHashCode))!);
        il.MarkLabel(hashed);
        il.Emit(OpCodes.Stloc, hash);
        Entry(); il.Emit(OpCodes.Ldloc, hash); il.Emit(OpCodes.Stfld, hashField);
        il.Emit(OpCodes.Ldloc, hash); il.Emit(OpCodes.Ldloc, buckets); il.Emit(OpCodes.Ldlen); il.Emit(OpCodes.Conv_U4); il.Emit(OpCodes.Rem_Un); il.Emit(OpCodes.Stloc, bucket);
        Entry(); il.Emit(OpCodes.Ldloc, buckets); il.Emit(OpCodes.Ldloc, bucket); il.Emit(OpCodes.Ldelem_I4); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Sub); il.Emit(OpCodes.Stfld, nextField);
        il.Emit(OpCodes.Ldloc, buckets); il.Emit(OpCodes.Ldloc, bucket); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stelem_I4);
        il.MarkLabel(next);
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(test);
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldloc, table); il.Emit(OpCodes.Ldfld, countField); il.Emit(OpCodes.Blt, body);
        il.MarkLabel(done);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object>>();
    }
}
