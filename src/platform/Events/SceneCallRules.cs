using System.Collections.Concurrent;
using System.Reflection;

namespace Slingline.Platform;

/// <summary>
/// What a scene call may name: a public instance method marked <see cref="SceneCallableAttribute"/>
/// that returns nothing and takes at most one parameter. The reader, the writer and the binder all
/// ask here, so a file that loads is a file whose calls bind.
/// </summary>
internal static class SceneCallRules
{
    static readonly ConcurrentDictionary<(Type, string), (MethodInfo? method, string? problem)> s_methods = new();

    /// <summary>The marked method of that name, or null and why not.</summary>
    public static MethodInfo? Find(Type targetType, string name, out string problem)
    {
        var (m, p) = s_methods.GetOrAdd((targetType, name), static key => Lookup(key.Item1, key.Item2));
        problem = p ?? "";
        return m;
    }

    static (MethodInfo?, string?) Lookup(Type type, string name)
    {
        MethodInfo? found = null;
        bool unmarked = false;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name) continue;
            if (!m.IsDefined(typeof(SceneCallableAttribute), true)) { unmarked = true; continue; }
            if (found != null) return (null, $"{type.Name} has more than one [SceneCallable] method '{name}'");
            found = m;
        }
        if (found == null)
            return (null, unmarked
                ? $"{type.Name}.{name} is not marked [SceneCallable], so scene files can't call it"
                : $"{type.Name} has no method '{name}'{SceneReader.Suggest(name, MarkedNames(type))}");
        if (found.ReturnType != typeof(void)) return (null, $"{type.Name}.{name} returns a value; a scene call's method returns nothing");
        var ps = found.GetParameters();
        if (ps.Length > 1) return (null, $"{type.Name}.{name} takes {ps.Length} parameters; a scene call passes at most one");
        if (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer))
            return (null, $"{type.Name}.{name} takes its parameter by reference");
        return (found, null);
    }

    static IEnumerable<string> MarkedNames(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.IsDefined(typeof(SceneCallableAttribute), true)) yield return m.Name;
    }

    /// <summary>The method's one parameter type, or null for a method without one.</summary>
    public static Type? ParameterOf(MethodInfo m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? null : ps[0].ParameterType;
    }

    /// <summary>Whether the call's way of passing an argument fits the method; false and why not.</summary>
    public static bool ShapeFits(MethodInfo m, bool hasConstant, bool eventArgument, Type? eventArgumentType, out string problem)
    {
        var p = ParameterOf(m);
        var what = $"{m.DeclaringType!.Name}.{m.Name}";
        problem = "";
        if (p == null)
        {
            if (eventArgument) problem = $"{what} takes no argument, but the call asks for the event's";
            else if (hasConstant) problem = $"{what} takes no argument, but the call gives one";
            return problem.Length == 0;
        }
        if (eventArgument)
        {
            if (eventArgumentType == null) problem = $"this event passes no argument of its own, and {what} takes a {p.Name}";
            else if (!p.IsAssignableFrom(eventArgumentType) || (p.IsValueType && p != eventArgumentType))
                problem = $"{what} takes a {p.Name}, but the event passes a {eventArgumentType.Name}";
            return problem.Length == 0;
        }
        if (!hasConstant) problem = $"{what} takes a {p.Name}: give \"argument\", or \"eventArgument\": true";
        return problem.Length == 0;
    }

    /// <summary>Whether a scene file can give a constant of this type: the plain value kinds, references and assets.</summary>
    public static bool IsConstantType(Type t, AssetStore assets) => SerialTypes.KindOf(t) switch
    {
        ValueKind.Bool or ValueKind.Integer or ValueKind.Single or ValueKind.Double or ValueKind.String or ValueKind.Enum
            or ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color
            or ValueKind.Curve or ValueKind.SceneObject or ValueKind.Transform or ValueKind.Component => true,
        ValueKind.Class => assets.CanLoad(t),
        _ => false,
    };

    /// <summary>Everything a call needs to bind at run time; null and the problem otherwise.</summary>
    public static MethodInfo? Resolve(Type targetType, string name, object? argument, bool eventArgument, Type? eventArgumentType, out string problem)
    {
        var m = Find(targetType, name, out problem);
        if (m == null) return null;
        var p = ParameterOf(m);
        bool hasConstant = p != null ? !eventArgument : argument != null; // a null constant is a null reference
        if (!ShapeFits(m, hasConstant, eventArgument, eventArgumentType, out problem)) return null;
        if (p != null && !eventArgument && (argument == null ? p.IsValueType : !p.IsInstanceOfType(argument)))
        {
            problem = $"{targetType.Name}.{name} takes a {p.Name}, but the argument is {(argument == null ? "null" : "a " + argument.GetType().Name)}";
            return null;
        }
        return m;
    }
}
