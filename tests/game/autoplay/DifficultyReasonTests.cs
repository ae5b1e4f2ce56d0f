/*
 * Makes one jump of level 2 impossible and checks how DifficultyRun.Measure explains it. The test
 * copies the shipped content to a temporary folder, moves the second chunk in the copied scene
 * file and measures that level from the copy. It then reads the jump's window count and the text
 * in Why.
 */
using Slingline.Game.Autoplay;
using Slingline.Testing;

namespace Slingline.Game.Tests.Autoplay;

public class DifficultyReasonTests
{
    [Fact]
    public void A_jump_no_hold_lands_says_what_the_tries_did_instead()
    {
        using var content = new TempDir();
        CopyFolder(TestWorld.RepoContent, content.Path);
        // level 2's second chunk far out of reach
        var file = Path.Combine(content.Path, "scenes", "level2.json");
        // Comments and trailing commas are not plain JSON, and the parser throws on them unless
        // told otherwise.
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file), documentOptions: options)!;
        var chunk = Find(doc, "PlatformChunk 1") ?? throw new InvalidOperationException("level 2 has no PlatformChunk 1");
        var at = chunk["position"]!.AsArray();
        // Index 2 is z; x and y stay as they are, so the chunk is moved along one axis.
        at[2] = at[2]!.GetValue<double>() + 200;
        File.WriteAllText(file, doc.ToJsonString());

        var jump = DifficultyRun.Measure(TestWorld.Options(content.Path, typeof(DifficultyProbe).Assembly), new[] { 2 }).Single(j => j.Jump == 1);
        Assert.Equal(0, jump.Windows);
        // the tries by hold, shortest first: "no swing (...) from 67 to 217 ms; caught by a hazard from 367 to 1117 ms; falls short from ..."
        Assert.StartsWith("no swing (too short a pull-back) from ", jump.Why);
        // The leading semicolon means that falling short has to come after another outcome in the
        // list, at longer holds.
        Assert.Matches(@"; falls short from \d+ to \d+ ms", jump.Why);
        Assert.DoesNotContain("overshoots", jump.Why);
    }

    /// <summary>
    /// Searches depth first and returns the first object with that name, or null. The result is the
    /// node inside the tree, not a copy, so changing its position changes the document that is
    /// written back.
    /// </summary>
    static System.Text.Json.Nodes.JsonObject? Find(System.Text.Json.Nodes.JsonNode? node, string name)
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject o:
                // The kind is checked first because casting a number or an object to string
                // throws.
                if (o["name"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && (string)o["name"]! == name) return o;
                foreach (var (_, v) in o) if (Find(v, name) is { } hit) return hit;
                return null;
            case System.Text.Json.Nodes.JsonArray a:
                foreach (var v in a) if (Find(v, name) is { } hit) return hit;
                return null;
            default:
                return null;
        }
    }

    static void CopyFolder(string from, string to)
    {
        // Folders come first: File.Copy doesn't create the folder it copies into.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), true);
    }
}
