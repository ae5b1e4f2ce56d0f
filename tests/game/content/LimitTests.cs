/*
 * Holds the numeric limits declared in code against the table in the docs, and checks that the
 * scene reader applies them. InCode collects the limits by reflection and InDocs parses the table;
 * both return the same shape, keyed by type and member, so the first test can compare them
 * directly. The second test reads a small scene in which one call argument is too large and checks
 * the whole error message.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Slingline.Game.Level;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Content;

/// <summary>The limits numbers in files are held to: listed for designers, kept in play and by `check`.</summary>
public class LimitTests
{
    static readonly Assembly[] Code = { typeof(World).Assembly, typeof(PlatformChunk).Assembly };

    /// <summary>(type, member) to the range, from every [Limit] in the engine and the game.</summary>
    static Dictionary<(string, string), string> InCode()
    {
        var found = new Dictionary<(string, string), string>();
        // DeclaredOnly keeps an inherited member from being listed again under each derived type.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in Code.SelectMany(a => a.GetTypes()))
        {
            foreach (var f in type.GetFields(all))
                if (f.GetCustomAttribute<LimitAttribute>() is { } limit)
                {
                    // The primitive types include bool, which has no range, so it is ruled out
                    // separately.
                    Assert.True(f.FieldType.IsPrimitive && f.FieldType != typeof(bool), $"{type.Name}.{f.Name}: a limit is for a number");
                    found[(type.Name, f.Name)] = limit.Range;
                }
            // A parameter is keyed as Method(parameter), and the table has to spell it the same
            // way. Unlike fields, parameters are not checked for being numbers.
            foreach (var m in type.GetMethods(all))
                foreach (var p in m.GetParameters())
                    if (p.GetCustomAttribute<LimitAttribute>() is { } limit) found[(type.Name, $"{m.Name}({p.Name})")] = limit.Range;
        }
        return found;
    }

    /// <summary>The same from the table in docs/scene-files.md: the first name in the first cell, each name in the second.</summary>
    static Dictionary<(string, string), string> InDocs()
    {
        var text = File.ReadAllText(Path.Combine(TestWorld.RepoRoot, "docs", "scene-files.md"));
        var section = text[text.IndexOf("## Limits of numbers", StringComparison.Ordinal)..];
        // Takes the first block of lines starting with a bar after the heading and drops two of
        // them, the header row and the line of dashes. A blank line inside the table would end it
        // early.
        var rows = section.Split('\n').SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|')).Skip(2);
        var found = new Dictionary<(string, string), string>();
        foreach (var row in rows)
        {
            // The outer bars are trimmed before splitting, otherwise the first cell would be empty
            // and the indexes below would shift by one.
            var cells = row.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            var type = Regex.Match(cells[0], "`([^`]+)`").Groups[1].Value;
            // One row can name several members that share a range. A pair listed twice fails here,
            // so a second entry can't hide behind the first.
            foreach (Match member in Regex.Matches(cells[1], "`([^`]+)`")) Assert.True(found.TryAdd((type, member.Groups[1].Value), cells[2]), $"{type}.{member.Value} is listed twice");
        }
        return found;
    }

    [Fact]
    public void Every_limit_in_the_code_is_in_the_table_with_its_range_and_the_table_holds_no_other()
    {
        var code = InCode();
        var docs = InDocs();
        // Guards against a scan that finds next to nothing, which could otherwise agree with an
        // equally empty table.
        Assert.True(code.Count > 40, $"only {code.Count} limits found");
        // Both sides are sorted because the order of the rows and of reflection doesn't matter.
        Assert.Equal(code.Keys.OrderBy(k => k).ToList(), docs.Keys.OrderBy(k => k).ToList());
        // A prefix is enough, so the cell may go on with further words after the range.
        foreach (var (member, range) in code)
            Assert.True(docs[member].StartsWith(range, StringComparison.Ordinal), $"{member}: the code says {range}, the table {docs[member]}");
    }

    [Fact]
    public void A_call_argument_past_its_parameter_limit_is_refused_where_it_is_written()
    {
        using var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(PlatformChunk).Assembly);
        var e = Assert.Throws<SceneFormatException>(() => SceneFile.ReadText(t.World, """
            {"objects": [
              {"name": "Deck", "components": [{"type": "BendController"}]},
              {"name": "Relay", "components": [{"type": "PlayerTriggerRelay", "onPlayerEnter": [
                {"target": {"ref": "Deck"}, "method": "SetBend_MaxOut", "argument": 0.4},
                {"target": {"ref": "Deck"}, "method": "Setbend_SpringReset", "argument": 1e9}]}]}]}
            """, "deck.json"));
        // The path counts from 0: the second object, its first component, the second call. The
        // first call's 0.4 is accepted, and the message repeats 1e9 as it was written in the file.
        Assert.Equal("deck.json: $.objects[1].components[0].onPlayerEnter[1].argument: 1e9 is past the limit of duration (0 to 3600 seconds)", e.Message);
    }
}
