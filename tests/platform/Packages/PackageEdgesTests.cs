/*
 * Holds the engine's namespaces to their dependency rules by reading the built assembly through
 * reflection. Read walks the types of World's assembly, maps them to nodes with NodeOf and keeps
 * one example for each edge, while CodeReferences decodes method bodies for it. The result sits in
 * the lazy Graph, which the tests share. Two tests compare it with the rules, the second using the
 * hand-written Allowed table, which FindCycle also checks for loops. The third tests the reader
 * itself, because a reader that found nothing would let the others pass.
 */
using System.Reflection;
using System.Reflection.Emit;
using Slingline.Platform;

namespace Slingline.Platform.Tests.Packages;

/// <summary>
/// Reads which engine namespaces the built platform assembly's types use (signatures, locals and the
/// types, fields and methods their code refers to) and holds them to the package graph.
/// </summary>
public class PackageEdgesTests
{
    const string Core = "Core";
    const string Root = "Packages"; // the standard installer, the one place that may use every package

    // Which package may use which; the core uses none and every package may use the core.
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Analytics"] = Array.Empty<string>(),
        ["Animation"] = Array.Empty<string>(),
        ["CameraRig"] = Array.Empty<string>(),
        ["Feedbacks"] = new[] { "CameraRig", "Particles", "UI" },
        ["Fracture"] = Array.Empty<string>(),
        ["Ground"] = Array.Empty<string>(),
        ["Haptics"] = new[] { "Feedbacks" },
        ["Particles"] = Array.Empty<string>(),
        ["Pooling"] = Array.Empty<string>(),
        ["Ragdoll"] = Array.Empty<string>(),
        ["Ropes"] = Array.Empty<string>(),
        ["Splines"] = Array.Empty<string>(),
        ["Tweening"] = new[] { "Pooling" },
        ["UI"] = Array.Empty<string>(),
    };

    /// <summary>
    /// Built on first use and then reused, since decoding every method body of the assembly is the
    /// costly part.
    /// </summary>
    static readonly Lazy<Dictionary<string, SortedDictionary<string, string>>> Graph = new(() => Read(typeof(World).Assembly));

    [Fact]
    public void The_core_uses_no_package_and_nothing_in_the_engine_uses_the_game()
    {
        // Violations are collected and reported together, so one run shows them all, each with an
        // example of where it comes from.
        var wrong = new List<string>();
        foreach (var (from, uses) in Graph.Value)
            foreach (var (to, example) in uses)
            {
                // This comes first so that it holds for every node, the core and the installer
                // included. Read records no edge from a node to itself, so "Game" can't be listed
                // for using itself.
                if (to == "Game") wrong.Add($"{from} uses the game: {example}");
                else if (from == Core && to != Core) wrong.Add($"the core uses package {to}: {example}");
                else if (to == Root && from != Root) wrong.Add($"{from} uses the standard installer: {example}");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Packages_use_only_the_packages_they_are_allowed_to_and_form_no_cycle()
    {
        var wrong = new List<string>();
        foreach (var (from, uses) in Graph.Value)
        {
            // The core has its own test above, and the installer may use every package.
            if (from is Core or Root) continue;
            // A new namespace under the platform fails here until it gets an entry in Allowed,
            // even if it uses nothing.
            if (!Allowed.TryGetValue(from, out var allowed)) { wrong.Add($"{from} is not in the package graph"); continue; }
            // Uses of the game are left to the test above. Uses of the core are open to every
            // package and need no entry.
            foreach (var (to, example) in uses)
                if (to != from && to != Core && to != "Game" && Array.IndexOf(allowed, to) < 0)
                    wrong.Add($"{from} uses {to}: {example}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Checking the table is enough: the edges found in the code have just been held to it, so
        // they can't form a cycle that the table lacks.
        Assert.Null(FindCycle(Allowed));
    }

    [Fact]
    public void The_reader_sees_uses_in_signatures_and_in_code()
    {
        // a package edge known to exist, and one known from code only (a call inside a method body)
        Assert.Contains("CameraRig", Graph.Value["Feedbacks"].Keys);
        Assert.Contains(Core, Graph.Value["Ropes"].Keys);
        Assert.Contains("Tweening", Graph.Value[Root].Keys);
        var cyclic = new Dictionary<string, string[]> { ["A"] = new[] { "B" }, ["B"] = new[] { "C" }, ["C"] = new[] { "A" } };
        Assert.Equal("A -> B -> C -> A", FindCycle(cyclic));
    }

    /// <summary>
    /// Depth-first search that returns the first cycle as text, or null. A node's state is 0 when
    /// unseen, 1 while it is on the current path and 2 when finished.
    /// </summary>
    static string? FindCycle(Dictionary<string, string[]> graph)
    {
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        string? Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            // A name that is used but has no entry of its own counts as using nothing.
            foreach (var m in graph.GetValueOrDefault(n, Array.Empty<string>()))
            {
                // Meeting a node on the current path closes a cycle. The path is cut to start at
                // that node, so a lead-in is left out: with path X, A, B and an edge from B to A,
                // the text is "A -> B -> A".
                if (state.GetValueOrDefault(m) == 1) return string.Join(" -> ", path.Skip(path.IndexOf(m)).Append(m));
                if (state.GetValueOrDefault(m) == 0 && Visit(m) is { } c) return c;
            }
            path.RemoveAt(path.Count - 1);
            // Finished nodes lead to no cycle, so they are not entered again when reached by
            // another way.
            state[n] = 2;
            return null;
        }
        // Every node is tried as a start, because parts of the graph may not be reachable from the
        // first one.
        foreach (var n in graph.Keys)
            if (state.GetValueOrDefault(n) == 0 && Visit(n) is { } c) return c;
        return null;
    }

    /// <summary>The node of a namespace: "Core", a package name, "Game", or null for anything else.</summary>
    static string? NodeOf(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        var ns = t.Namespace;
        // A type without a namespace belongs to no node and is left out of the graph.
        if (ns == null) return null;
        if (ns == "Slingline.Platform") return Core;
        // Only the first part after the prefix counts, so a type in Slingline.Platform.UI.Layout
        // would belong to "UI".
        if (ns.StartsWith("Slingline.Platform.", StringComparison.Ordinal)) return ns["Slingline.Platform.".Length..].Split('.')[0];
        if (ns.StartsWith("Slingline.Game", StringComparison.Ordinal)) return "Game";
        return null;
    }

    // node -> used node -> one example ("Type.Member uses Type")
    static Dictionary<string, SortedDictionary<string, string>> Read(Assembly assembly)
    {
        var graph = new Dictionary<string, SortedDictionary<string, string>>();
        // DeclaredOnly leaves out inherited members, so a use is charged to the type that declares
        // it and not to each type derived from it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var from = NodeOf(type);
            if (from == null) continue;
            // The node is entered before any use is found, so a package that uses nothing still
            // appears and is checked against the table.
            if (!graph.TryGetValue(from, out var uses)) graph[from] = uses = new SortedDictionary<string, string>();
            void Use(Type? used, string where)
            {
                if (used == null) return;
                // Arrays, references and pointers are reduced to what they hold, so UIButton[]
                // counts as a use of UIButton.
                if (used.HasElementType) { Use(used.GetElementType(), where); return; }
                // A List<UIButton> names UIButton only as an argument, so the arguments are
                // followed too; the generic type itself is then mapped below.
                if (used.IsGenericType && !used.IsGenericTypeDefinition)
                    foreach (var a in used.GetGenericArguments()) Use(a, where);
                // A bare type parameter such as T names no concrete type, though reflection gives
                // it a namespace, so it must not reach NodeOf.
                if (used.IsGenericParameter) return;
                var to = NodeOf(used);
                // Uses inside the same node are dropped, and TryAdd keeps the first example found
                // for an edge.
                if (to != null && to != from) uses.TryAdd(to, $"{type.FullName}.{where} uses {used.FullName}");
            }

            Use(type.BaseType, "(base)");
            foreach (var i in type.GetInterfaces()) Use(i, "(interface)");
            foreach (var f in type.GetFields(all)) Use(f.FieldType, f.Name);
            foreach (var p in type.GetProperties(all)) Use(p.PropertyType, p.Name);
            foreach (var e in type.GetEvents(all)) Use(e.EventHandlerType, e.Name);
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Use(mi.ReturnType, m.Name);
                foreach (var p in m.GetParameters()) Use(p.ParameterType, m.Name);
                var body = m.GetMethodBody();
                // Abstract methods, for one, have no body to read; their signature has been
                // recorded above.
                if (body == null) continue;
                foreach (var l in body.LocalVariables) Use(l.LocalType, m.Name);
                foreach (var member in CodeReferences(m, body.GetILAsByteArray()!))
                {
                    switch (member)
                    {
                        case Type t: Use(t, m.Name); break;
                        // A call counts as a use of the type that declares the method and of its
                        // generic arguments, so GetComponent<UIButton>() is a use of UIButton.
                        case MethodBase called:
                            Use(called.DeclaringType, m.Name);
                            if (called is MethodInfo { IsGenericMethod: true } g)
                                foreach (var a in g.GetGenericArguments()) Use(a, m.Name);
                            break;
                        case FieldInfo field: Use(field.DeclaringType, m.Name); Use(field.FieldType, m.Name); break;
                    }
                }
            }
        }
        return graph;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value that OpCode.Value returns, which is why the decoder below
    /// builds a short.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types, methods and fields a method body's instructions name.</summary>
    static IEnumerable<MemberInfo> CodeReferences(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Code in generic types and methods refers to type parameters by position, so resolving
        // its tokens needs the arguments of both; null is passed where there are none.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pc = 0;
        while (pc < il.Length)
        {
            short value = il[pc++];
            // 0xFE announces a two-byte instruction. The bytes FE 01 become 0xFE01, which as a
            // short is -511, so the conversion has to be unchecked.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[pc++]));
            var op = OpCodesByValue[value];
            // Each case must skip exactly the operand's size, as the next instruction is read
            // wherever pc lands; one wrong size would turn the rest of the body into nonsense.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: pc += 1; break;
                case OperandType.InlineVar: pc += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: pc += 8; break;
                // A switch holds a 4-byte count and then 4 bytes per target, so three targets take
                // 16 bytes.
                case OperandType.InlineSwitch: pc += 4 + 4 * BitConverter.ToInt32(il, pc); break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    // The operand is a metadata token, looked up in the module that holds the
                    // method. pc moves past it when the caller asks for the next item.
                    yield return module.ResolveMember(BitConverter.ToInt32(il, pc), typeArgs, methodArgs)!;
                    pc += 4;
                    break;
                default: pc += 4; break; // branch targets, ints, floats, strings, signatures
            }
        }
    }
}
