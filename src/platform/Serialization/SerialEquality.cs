/*
 * Decides whether two field values match closely enough for the scene writer to leave the field
 * out, and whether a template copy still matches its template. Same picks a comparison from the
 * declared type's kind and calls itself for list elements, map values and the fields of plain
 * data, raising the depth as it goes. Curves and event calls go to helpers of their own. Nothing
 * is stored between calls, so the pairing map must already hold the objects being compared.
 */
using System.Collections;

namespace Slingline.Platform;

/// <summary>
/// Whether two field values would be written the same: used to leave out fields that equal the
/// default (or, for a template copy, the template's value). References compare through a map from
/// the copy's objects to the template's.
/// </summary>
internal static class SerialEquality
{
    /// <summary>
    /// The sides aren't interchangeable when a map is given: a must come from the copy and b from
    /// the template, because the map is keyed by the copy's objects.
    /// </summary>
    public static bool Same(object? a, object? b, Type t, World world, IReadOnlyDictionary<object, object>? map, int depth = 0)
    {
        // Null matches only null, so an empty list against a null one counts as a change.
        if (a == null || b == null) return a == null && b == null;
        if (depth > 32) return false; // deep or cyclic data: treat as changed and let the writer decide
        switch (SerialTypes.KindOf(t))
        {
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component:
                // A copy's reference to its own child matches the template's reference to the
                // corresponding child. An object outside the map must be the very same instance.
                return map != null && map.TryGetValue(a, out var mapped) ? ReferenceEquals(mapped, b) : ReferenceEquals(a, b);
            case ValueKind.Curve:
                if (ReferenceEquals(a, b)) return true;
                // Two different curves never match once either has an asset name, even with
                // identical keys.
                if (world.Assets.NameOf(a) != null || world.Assets.NameOf(b) != null) return false;
                return SameKeys((Curve)a, (Curve)b);
            case ValueKind.Array:
            case ValueKind.List:
            {
                var la = (IList)a;
                var lb = (IList)b;
                if (la.Count != lb.Count) return false;
                var element = SerialTypes.ElementOf(t);
                for (int i = 0; i < la.Count; i++)
                    if (!Same(la[i], lb[i], element, world, map, depth + 1)) return false;
                return true;
            }
            case ValueKind.Map:
            {
                var ma = (IDictionary)a;
                var mb = (IDictionary)b;
                if (ma.Count != mb.Count) return false;
                var value = SerialTypes.MapTypes(t).value;
                // Equal counts plus each key of one found in the other means the key sets agree;
                // entry order doesn't matter.
                foreach (DictionaryEntry e in ma)
                    if (!mb.Contains(e.Key) || !Same(e.Value, mb[e.Key], value, world, map, depth + 1)) return false;
                return true;
            }
            case ValueKind.Struct:
                return SameFields(a, b, world, map, depth);
            case ValueKind.Event:
                return SameCalls(((SceneEventBase)a).calls, ((SceneEventBase)b).calls, map);
            case ValueKind.Class:
                if (ReferenceEquals(a, b)) return true;
                if (a.GetType() != b.GetType()) return false;
                // an asset the store cannot name can't be written either way; reading gives the default back
                if (world.Assets.CanLoad(t)) return world.Assets.NameOf(a) == null && world.Assets.NameOf(b) == null;
                return SerialTypes.IsPlainData(a.GetType()) && SameFields(a, b, world, map, depth);
            case ValueKind.Unsupported:
                // Counting these as equal keeps an unsupported field inside plain data from
                // marking the whole value as changed.
                return true;
            default:
                // Equals compares the boxed values, where == would compare references; it also
                // makes a NaN float match NaN.
                return a.Equals(b);
        }
    }

    static bool SameFields(object a, object b, World world, IReadOnlyDictionary<object, object>? map, int depth)
    {
        // The table comes from a alone, so both objects must have the same runtime type.
        foreach (var f in SerialType.Of(a.GetType()).Fields)
            if (!Same(f.Get(a), f.Get(b), f.Type, world, map, depth + 1)) return false;
        return true;
    }

    static bool SameCalls(List<SceneCall> a, List<SceneCall> b, IReadOnlyDictionary<object, object>? map)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i], b[i]);
            // A null call matches only a null call at the same index.
            if (x == null || y == null) { if (x != y) return false; continue; }
            if (x.method != y.method || x.eventArgument != y.eventArgument) return false;
            if (!SameReference(x.target, y.target, map)) return false;
            if (x.argument is SceneObject or Transform or Component || y.argument is SceneObject or Transform or Component)
            {
                if (!SameReference(x.argument, y.argument, map)) return false;
            }
            else if (!Equals(x.argument, y.argument)) return false;
        }
        return true;
    }

    static bool SameReference(object? a, object? b, IReadOnlyDictionary<object, object>? map)
    {
        if (a == null || b == null) return a == null && b == null;
        return map != null && map.TryGetValue(a, out var mapped) ? ReferenceEquals(mapped, b) : ReferenceEquals(a, b);
    }

    static bool SameKeys(Curve a, Curve b)
    {
        if (a.Keys.Count != b.Keys.Count) return false;
        for (int i = 0; i < a.Keys.Count; i++)
        {
            var (x, y) = (a.Keys[i], b.Keys[i]);
            // Exact comparison without tolerance: any rounding difference counts as a change.
            if (!x.Time.Equals(y.Time) || !x.Value.Equals(y.Value) || !x.InTangent.Equals(y.InTangent) || !x.OutTangent.Equals(y.OutTangent)) return false;
        }
        return true;
    }
}
