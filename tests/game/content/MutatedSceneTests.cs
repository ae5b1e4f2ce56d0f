using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Content;

/// <summary>
/// The shipped scene files, mutated: reading one either loads cleanly or fails with the file and
/// the JSON path of the problem, never with any other exception.
/// </summary>
[RunsLong]
public class MutatedSceneTests
{
    // raw JSON put in place of a value: wrong kinds, out of range, dangling, not text
    static readonly string[] Replacements =
    {
        "null", "true", "0", "-1", "1.5", "-2147483649", "3e38", "1e39", "-1e309", "\"\"", "\"x\"", "\"\\ud800\"", "\"\\u0000\"",
        "[]", "[1, 2, 3, 4, 5]", "[\"a\", null]", "{}", "{\"ref\": \"Nowhere\"}", "{\"ref\": \"\"}", "{\"template\": \"Nope\"}",
        "{\"asset\": \"\"}", "{\"ref\": \"Player\", \"component\": \"Camera\", \"index\": 9}", "{\"keys\": [{}]}", "\"NaN\"", "\"Infinity\"",
    };

    sealed record Mutation(int Kind, int Where, int Replacement, string Name);

    static readonly Gen<Mutation> AnyMutation = Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1 << 20], Gen.Int[0, Replacements.Length - 1],
        Gen.OneOf(Gen.String[Gen.Char["abcdefgnrstxyz"], 1, 8], Gen.Const("\\ud800")), (k, w, r, n) => new Mutation(k, w, r, n));

    [Fact]
    public void A_mutated_scene_file_loads_or_fails_with_its_file_and_json_path()
    {
        var scenes = Directory.GetFiles(Path.Combine(TestWorld.RepoContent, "scenes"), "*.json").OrderBy(f => f).ToArray();
        var texts = scenes.Select(File.ReadAllText).ToArray();
        using var dir = new TempDir();
        // the samples run on every core, each thread with a world and a folder of its own
        int threads = 0;
        using var perThread = new ThreadLocal<(TestWorld world, string folder)>(() =>
        {
            var folder = dir.File($"thread{Interlocked.Increment(ref threads)}");
            Directory.CreateDirectory(folder);
            return (new TestWorld(TestWorld.RepoContent, null, 1, typeof(PlatformChunk).Assembly), folder);
        }, trackAllValues: true);
        int loaded = 0, refused = 0;
        try
        {
            Gen.Select(Gen.Int[0, scenes.Length - 1], AnyMutation.Array[1, 3]).Sample((scene, mutations) =>
            {
                var (world, folder) = perThread.Value;
                var path = Path.Combine(folder, Path.GetFileName(scenes[scene]));
                var text = texts[scene];
                foreach (var m in mutations) text = MutateOrKeep(text, m);
                File.WriteAllText(path, text);
                try
                {
                    SceneFile.Read(world.World, path);
                    Interlocked.Increment(ref loaded);
                }
                catch (SceneFormatException e)
                {
                    Assert.Equal(path, e.File);
                    Assert.StartsWith("$", e.JsonPath);
                    Assert.StartsWith($"{path}: {e.JsonPath}: ", e.Message);
                    Assert.False(string.IsNullOrWhiteSpace(e.Problem));
                    Interlocked.Increment(ref refused);
                }
            }, iter: 500);
        }
        finally
        {
            foreach (var (world, _) in perThread.Values) world.Dispose();
        }
        // the mutations reach past the syntax into the reader, and some leave a loadable file
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    static string MutateOrKeep(string text, Mutation m)
    {
        // text that an earlier mutation broke can't always be walked as a tree
        try { return Mutate(text, m); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return text; }
    }

    /// <summary>Replaces or removes a value, renames a key, or cuts the text, at a place picked by <see cref="Mutation.Where"/>.</summary>
    static string Mutate(string text, Mutation m)
    {
        if (m.Kind == 4)
        {
            // text damage: a cut or a deleted character
            if (text.Length == 0) return text;
            var at = m.Where % text.Length;
            return m.Replacement % 2 == 0 ? text[..at] : text.Remove(at, 1);
        }
        // the shipped scenes may hold comments, which the reader skips: the tree skips them too
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var places = new List<(JsonNode parent, object key)>();
        Collect(root!, places);
        if (places.Count == 0) return text;
        var (parent, key) = places[m.Where % places.Count];
        const string marker = "@@mutation@@";
        string raw = Replacements[m.Replacement];
        switch (m.Kind)
        {
            case 0: Set(parent, key, JsonValue.Create(marker)); break; // a value replaced
            case 1: // a value removed
                if (parent is JsonObject o) o.Remove((string)key); else ((JsonArray)parent).RemoveAt((int)key);
                return root!.ToJsonString();
            case 2: // a key renamed
                if (parent is not JsonObject obj) goto case 0;
                var value = obj[(string)key];
                obj.Remove((string)key);
                obj[marker] = value?.DeepClone();
                return root!.ToJsonString().Replace($"\"{marker}\"", $"\"{m.Name}\"");
            case 3: // an array element doubled
                if (parent is not JsonArray array) goto case 0;
                array.Insert((int)key, array[(int)key]?.DeepClone());
                return root!.ToJsonString();
        }
        return root!.ToJsonString().Replace($"\"{marker}\"", raw);
    }

    static void Set(JsonNode parent, object key, JsonNode value)
    {
        if (parent is JsonObject o) o[(string)key] = value; else ((JsonArray)parent)[(int)key] = value;
    }

    static void Collect(JsonNode node, List<(JsonNode, object)> places)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                places.Add((o, k));
                if (v != null) Collect(v, places);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                places.Add((a, i));
                if (a[i] is { } v) Collect(v, places);
            }
    }
}
