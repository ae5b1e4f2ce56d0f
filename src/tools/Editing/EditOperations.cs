/*
 * Finds a game assembly's editing operations by reflection and lists them for the user. Find turns
 * each marked method of the right shape into an EditOperation keyed by name, and EditCommand looks
 * names up there and invokes the method.
 */
using System.Reflection;
using System.Text;
using Slingline.Cli;
using Slingline.Tools.Design;
using Slingline.Platform;

namespace Slingline.Tools.Editing;

/// <summary>
/// NewFile decides which signature Method has, and so which argument EditCommand passes after the
/// World: a chunk count or the scene's roots.
/// </summary>
internal sealed record EditOperation(string Name, string Description, MethodInfo Method, bool NewFile);

/// <summary>The game's editing-time operations: public static methods marked [EditOperation].</summary>
internal static class EditOperations
{
    /// <summary>One row per operation, by name, with what it does.</summary>
    public static string Table(IEnumerable<EditOperation> operations)
    {
        var text = new StringBuilder();
        foreach (var op in operations.OrderBy(o => o.Name, StringComparer.Ordinal)) ProgramLine.AppendRow(text, op.Name, op.Description);
        return text.ToString();
    }

    /// <summary>
    /// Scanning goes on after a misfit or a duplicate, and problem keeps the last one met.
    /// EditCommand runs nothing while it is non-null.
    /// </summary>
    public static Dictionary<string, EditOperation> Find(Assembly assembly, out string? problem)
    {
        problem = null;
        var found = new Dictionary<string, EditOperation>(StringComparer.Ordinal);
        foreach (var type in assembly.GetExportedTypes())
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                var attr = m.GetCustomAttribute<EditOperationAttribute>();
                if (attr == null) continue;
                var ps = m.GetParameters();
                // The shape is checked here because the call goes through reflection. A new-file
                // operation needs a default count, which is read when --chunks is absent, and a
                // return type that can be cast to the list of roots.
                bool fits = attr.NewFile
                    ? ps.Length == 2 && ps[0].ParameterType == typeof(World) && ps[1].ParameterType == typeof(int) && ps[1].HasDefaultValue
                        && typeof(IReadOnlyList<SceneObject>).IsAssignableFrom(m.ReturnType)
                    : ps.Length == 2 && ps[0].ParameterType == typeof(World) && ps[1].ParameterType == typeof(IReadOnlyList<SceneObject>);
                if (!fits)
                {
                    problem = $"{type.FullName}.{m.Name} is marked [EditOperation(\"{attr.Name}\"{(attr.NewFile ? ", NewFile = true" : "")})] but does not "
                        + (attr.NewFile ? "take (World, int chunks = default) and return the roots" : "take (World, IReadOnlyList<SceneObject>)");
                    continue;
                }
                // Names are compared by exact case; the first method found keeps the name.
                if (found.TryGetValue(attr.Name, out var other))
                {
                    problem = $"two operations are named '{attr.Name}': {other.Method.DeclaringType!.FullName}.{other.Method.Name} and {type.FullName}.{m.Name}";
                    continue;
                }
                found[attr.Name] = new EditOperation(attr.Name, attr.Description, m, attr.NewFile);
            }
        return found;
    }
}
