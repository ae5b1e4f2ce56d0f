using Slingline.Platform;
using Slingline.Testing;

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
        ["Deformer"] = Array.Empty<string>(),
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

    static readonly Lazy<Dictionary<string, SortedDictionary<string, string>>> Graph = new(() => AssemblyEdges.Read(typeof(World).Assembly, NodeOf));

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
            if (from is Core or Root) continue;
            if (!Allowed.TryGetValue(from, out var allowed)) { wrong.Add($"{from} is not in the package graph"); continue; }
            foreach (var (to, example) in uses)
                if (to != from && to != Core && to != "Game" && Array.IndexOf(allowed, to) < 0)
                    wrong.Add($"{from} uses {to}: {example}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Null(AssemblyEdges.FindCycle(Allowed));
    }

    [Fact]
    public void The_reader_sees_uses_in_signatures_and_in_code()
    {
        // a package edge known to exist, and one known from code only (a call inside a method body)
        Assert.Contains("CameraRig", Graph.Value["Feedbacks"].Keys);
        Assert.Contains(Core, Graph.Value["Ropes"].Keys);
        Assert.Contains("Tweening", Graph.Value[Root].Keys);
        var cyclic = new Dictionary<string, string[]> { ["A"] = new[] { "B" }, ["B"] = new[] { "C" }, ["C"] = new[] { "A" } };
        Assert.Equal("A -> B -> C -> A", AssemblyEdges.FindCycle(cyclic));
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
}
