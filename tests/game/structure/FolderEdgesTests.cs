using System.Text.RegularExpressions;
using Slingline.Game.Flow;
using Slingline.Testing;

namespace Slingline.Game.Tests.Structure;

/// <summary>
/// Holds the built game assembly to the graph of its folders that docs/architecture.md draws
/// ("The game's folders"): every use of one folder's types by another's, in signatures or in code,
/// must be an arrow of that table, and the table has no cycle.
/// </summary>
public class FolderEdgesTests
{
    const string Packages = "the engine's standard package list";
    static readonly string Doc = Path.Combine(TestWorld.RepoRoot, "docs", "architecture.md");

    static readonly Lazy<Dictionary<string, SortedDictionary<string, string>>> Graph = new(() => AssemblyEdges.Read(typeof(GameManager).Assembly, NodeOf));
    static readonly Lazy<Dictionary<string, string[]>> Allowed = new(() => ReadAllowed(File.ReadAllLines(Doc)));

    [Fact]
    public void Each_folder_uses_only_the_folders_the_architecture_allows_and_never_the_standard_packages()
    {
        var wrong = new List<string>();
        foreach (var (from, uses) in Graph.Value)
        {
            if (!Allowed.Value.TryGetValue(from, out var allowed)) { wrong.Add($"folder {from} is not in the table of the game's folders in {Doc}"); continue; }
            foreach (var (to, example) in uses)
                if (to == Packages) wrong.Add($"{from} uses {Packages}: {example}; take the world's packages from the caller");
                else if (Array.IndexOf(allowed, to) < 0) wrong.Add($"{from} uses {to}, which is no arrow of the table in {Doc}: {example}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_allowed_graph_has_every_folder_and_no_cycle()
    {
        // a known arrow of the code, so a table that was not read (a renamed heading) fails here
        Assert.Contains("Flow", Graph.Value["Autoplay"].Keys);
        Assert.Contains("Flow", Allowed.Value["Autoplay"]);
        var unknown = Allowed.Value.SelectMany(kv => kv.Value.Where(to => !Allowed.Value.ContainsKey(to)).Select(to => $"{kv.Key} -> {to}")).ToList();
        Assert.True(unknown.Count == 0, "arrows to folders the table does not list: " + string.Join(", ", unknown));
        var cycle = AssemblyEdges.FindCycle(Allowed.Value);
        Assert.True(cycle == null, $"the table in {Doc} has a cycle: {cycle}");
    }

    [Fact]
    public void The_table_is_read_from_its_rows_with_nothing_for_no_arrow()
    {
        var rows = ReadAllowed(new[] { "intro", "### The game's folders", "text", "", "| folder | may use |", "|---|---|", "| A | B, C |", "| B | nothing |", "", "| X | Y |" });
        Assert.Equal(new[] { "A", "B" }, rows.Keys);
        Assert.Equal(new[] { "B", "C" }, rows["A"]);
        Assert.Empty(rows["B"]);
    }

    /// <summary>The folder: the namespace part after "Slingline.Game."; the standard package list; or null for anything else.</summary>
    static string? NodeOf(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        var ns = t.Namespace;
        if (ns == null) return null;
        if (ns.StartsWith("Slingline.Game.", StringComparison.Ordinal)) return ns["Slingline.Game.".Length..].Split('.')[0];
        if (ns == "Slingline.Platform.Packages") return Packages;
        return null;
    }

    /// <summary>The rows of the first table under the heading "The game's folders": folder -> the folders it may use.</summary>
    static Dictionary<string, string[]> ReadAllowed(IReadOnlyList<string> lines)
    {
        int at = 0;
        while (at < lines.Count && !Regex.IsMatch(lines[at], "^#+ The game's folders$")) at++;
        if (at == lines.Count) throw new InvalidDataException($"{Doc} has no heading \"The game's folders\"");
        while (at < lines.Count && !lines[at].StartsWith('|')) at++;
        var rows = new Dictionary<string, string[]>();
        for (at += 2; at < lines.Count && lines[at].StartsWith('|'); at++)
        {
            var cells = lines[at].Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            rows[cells[0]] = cells[1] == "nothing" ? Array.Empty<string>() : cells[1].Split(',').Select(c => c.Trim()).ToArray();
        }
        return rows;
    }
}
