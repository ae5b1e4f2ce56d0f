/*
 * Builds a graph of which nodes use which from a built assembly, by reflection and by decoding its
 * IL, and searches such a graph for a cycle. Read passes the types met in each type's declaration,
 * members and method bodies to one local function, which records an edge when the used type has a
 * different node. CodeReferences supplies the members that instructions name, with OpCodesByValue
 * telling it how long each instruction is. FindCycle takes arrays of node names, so Read's result
 * has to be converted first, each inner dictionary to its keys.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Slingline.Testing;

/// <summary>
/// Which nodes (namespaces, grouped as a test chooses) a built assembly's types use: their
/// signatures, locals, and the types, fields and methods their code names, read from the IL.
/// </summary>
public static class AssemblyEdges
{
    /// <summary>
    /// Node -> used node -> one example ("Type.Member uses Type"), over every type of
    /// <paramref name="assembly"/> whose node <paramref name="nodeOf"/> names (null: not a node).
    /// </summary>
    public static Dictionary<string, SortedDictionary<string, string>> Read(Assembly assembly, Func<Type, string?> nodeOf)
    {
        var graph = new Dictionary<string, SortedDictionary<string, string>>();
        // DeclaredOnly leaves inherited members to the type that declares them; otherwise a
        // derived type would be charged with its base's uses.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var from = nodeOf(type);
            if (from == null) continue;
            // The entry is made before any use is found, so a node that uses no other still
            // appears, with an empty map.
            if (!graph.TryGetValue(from, out var uses)) graph[from] = uses = new SortedDictionary<string, string>();
            // Breaks a type down to the named types in it and records an edge for each. For
            // Dictionary<string, Foo[]> it visits string, then Foo through the array's element
            // type, then the dictionary itself. A generic parameter ends the descent, and its
            // constraints are not followed.
            void Use(Type? used, string where)
            {
                if (used == null) return;
                if (used.HasElementType) { Use(used.GetElementType(), where); return; }
                if (used.IsGenericType && !used.IsGenericTypeDefinition)
                    foreach (var a in used.GetGenericArguments()) Use(a, where);
                if (used.IsGenericParameter) return;
                var to = nodeOf(used);
                // Uses within one node are dropped, so they can't show up as cycles. TryAdd keeps
                // the first example found for each pair.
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
                // Abstract and extern methods have no IL; their signatures have been counted by
                // now.
                if (body == null) continue;
                foreach (var l in body.LocalVariables) Use(l.LocalType, m.Name);
                foreach (var member in CodeReferences(m, body.GetILAsByteArray()!))
                {
                    switch (member)
                    {
                        case Type t: Use(t, m.Name); break;
                        case MethodBase called:
                            // The declaring type carries its own type arguments, so a call to
                            // List<Foo>.Add charges Foo. The arguments of a generic method are not
                            // part of that type and are added separately below.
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
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: the bytes FE 01
    /// become 0xFE01, which is -511. CodeReferences must build its key the same way.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types, methods and fields a method body's instructions name.</summary>
    static IEnumerable<MemberInfo> CodeReferences(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // A token inside generic code can refer to type parameters, which the module resolves only
        // when given the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pc = 0;
        while (pc < il.Length)
        {
            short value = il[pc++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[pc++]));
            var op = OpCodesByValue[value];
            // Here pc is at the operand, and each case must move it by exactly the operand's size;
            // one byte off and operand bytes would be read as opcodes.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: pc += 1; break;
                case OperandType.InlineVar: pc += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: pc += 8; break;
                // The operand is a count followed by that many four-byte targets, so three targets
                // take 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: pc += 4 + 4 * BitConverter.ToInt32(il, pc); break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return module.ResolveMember(BitConverter.ToInt32(il, pc), typeArgs, methodArgs)!;
                    pc += 4;
                    break;
                default: pc += 4; break; // branch targets, ints, floats, strings, signatures
            }
        }
    }

    /// <summary>A cycle of the graph as "A -> B -> A", or null when it has none.</summary>
    public static string? FindCycle(Dictionary<string, string[]> graph)
    {
        // A missing entry or 0 means not visited, 1 on the current path, 2 finished without a
        // cycle. Finished nodes are not entered again, which keeps the search linear in nodes and
        // edges.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        string? Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            // A node that appears only as a target has no key and counts as having no edges.
            foreach (var m in graph.GetValueOrDefault(n, Array.Empty<string>()))
            {
                // Meeting a node that is still on the path closes a cycle. With the path A, B, C
                // and an edge from C to B, the nodes before B are skipped and the result is "B ->
                // C -> B".
                if (state.GetValueOrDefault(m) == 1) return string.Join(" -> ", path.Skip(path.IndexOf(m)).Append(m));
                if (state.GetValueOrDefault(m) == 0 && Visit(m) is { } c) return c;
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            return null;
        }
        // One start may not reach every node, so each unvisited key starts a search of its own,
        // sharing the states.
        foreach (var n in graph.Keys)
            if (state.GetValueOrDefault(n) == 0 && Visit(n) is { } c) return c;
        return null;
    }
}
