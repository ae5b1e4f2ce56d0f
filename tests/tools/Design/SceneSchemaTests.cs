/*
 * Holds the generated scene schema and the scene reader to the same verdict, so that an editor
 * flags what loading would refuse and nothing else. The schema is built once, on first use, from
 * the game assembly's types and the tags SceneCheck knows. Refusal turns an evaluation into null
 * or a readable reason; the shipped files go through it directly, while BothTake gives each small
 * case to the reader first and then to the schema.
 */
using System.Text.Json;
using Json.Schema;
using Slingline.Game.Level;
using Slingline.Game.Toolkit;
using Slingline.Tools.Design;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Tools.Tests.Design;

/// <summary>The JSON schema an editor checks scene files with: it takes what the game ships and refuses what the reader refuses.</summary>
public class SceneSchemaTests
{
    /// <summary>
    /// JsonDocument refuses comments and trailing commas by default. Scene files may hold comments,
    /// so without these options such a file would fail in parsing before the schema saw it.
    /// </summary>
    static readonly JsonDocumentOptions Jsonc = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Shared by all the tests and built at most once. The world is needed only while the schema
    /// text is generated, so it can be disposed as soon as that text is parsed.
    /// </summary>
    static readonly Lazy<JsonSchema> Schema = new(() =>
    {
        using var world = new TestWorld(null, null, 1, typeof(PlatformChunk).Assembly);
        return JsonSchema.FromText(SceneSchema.Json(world.World, SceneCheck.RoutingTags));
    });

    /// <summary>Null when the document meets the schema, else where and why it does not.</summary>
    static string? Refusal(string json)
    {
        using var doc = JsonDocument.Parse(json, Jsonc);
        // List output lays nested results out in one flat list, so a single pass over Details
        // reaches errors at any depth.
        var result = Schema.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid) return null;
        // Keeps two locations per error: the path through the schema, used only to filter, and the
        // place in the document, which is what the message shows.
        var errors = (result.Details ?? new List<EvaluationResults>()).Where(d => d.Errors != null)
            .SelectMany(d => d.Errors!.Select(e => (path: d.EvaluationPath.ToString(), text: $"{d.InstanceLocation}: {e.Value}"))).ToList();
        // the branches not taken (a component type's other cases, the other shapes of a value) say little
        var direct = errors.Where(e => !e.path.Contains("/if/", StringComparison.Ordinal) && !e.path.Contains("Of/", StringComparison.Ordinal)).ToList();
        // When each error comes from a branch, the filter leaves nothing, so the full list is
        // shown instead. At most eight distinct lines keep a failure readable.
        return string.Join("\n", (direct.Count > 0 ? direct : errors).Select(e => e.text).Distinct().Take(8));
    }

    [Fact]
    public void Every_shipped_scene_and_template_meets_it()
    {
        var files = new[] { "scenes", "templates" }.SelectMany(f => Directory.GetFiles(Path.Combine(TestWorld.RepoContent, f), "*.json")).ToList();
        // An empty list of files would pass the test without checking anything, so a sensible
        // minimum is required first.
        Assert.True(files.Count > 30, $"only {files.Count} files");
        var refused = files.Select(f => (f, why: Refusal(File.ReadAllText(f)))).Where(r => r.why != null).Select(r => $"{Path.GetFileName(r.f)}:\n{r.why}").ToList();
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    const string Box = """{"name": "A", "components": [{"type": "BoxCollider", "isTrigger": true, "size": [1, 2, 3]}]}""";

    /// <summary>
    /// Accepted rows mark the edges of the refused ones: "changes" is taken beside a template but
    /// not beside a plain name, an object needs a name or a template, and a vector may hold
    /// "Infinity" or "NaN" as strings but must have its full length. A new rule in the reader calls
    /// for a row here, or the schema can drift from it unnoticed.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        // one root object or its component, and whether the reader and the schema both take it
        { Box, true },
        { """{"name": "A", "components": [{"type": "BoxColider"}]}""", false },
        { """{"name": "A", "components": [{"type": "BoxCollider", "isTriger": true}]}""", false },
        { """{"name": "A", "components": [{"type": "BoxCollider", "size": [1, 2]}]}""", false },
        { """{"name": "A", "components": [{"type": "BoxCollider", "size": ["Infinity", 0, "NaN"], "enabled": false}]}""", true },
        { """{"name": "A", "components": [{"type": "ParticleSystem", "rateOverTime": 1e30}]}""", false },
        { """{"name": "A", "components": [{"type": "ParticleSystem", "maxParticles": 1.5}]}""", false },
        { """{"name": "A", "components": [{"type": "MeshRenderer", "shape": "Sphere", "material": null}]}""", true },
        { """{"name": "A", "components": [{"type": "MeshRenderer", "shape": "Sphear"}]}""", false },
        { """{"name": "A", "components": [{"type": "MeshRenderer", "material": {"asset": "PlayerBody", "colour": "#FFFFFF"}}]}""", false },
        { """{"name": "A", "components": [{"type": "Light", "color": "#FF8800"}]}""", true },
        { """{"name": "A", "components": [{"type": "Light", "color": "orange"}]}""", false },
        { """{"template": "GrapplePoint", "position": [0, 1, 0]}""", true },
        { """{"position": [0, 1, 0]}""", false },
        { """{"template": "PlatformChunk", "changes": {"MeshHolder/Top": {"active": false, "scale": [1, 1, 2]}}}""", true },
        { """{"template": "PlatformChunk", "changes": {"MeshHolder/Top": {"name": "Lid"}}}""", false },
        { """{"name": "A", "changes": {}}""", false },
        { """{"name": "A", "nmae": "B"}""", false },
        { """{"name": "A", "components": [{"type": "PlayerTriggerRelay", "onPlayerEnter": [{"target": {"ref": "A"}}]}]}""", false },
        { """{"name": "A", "components": [{"type": "PlayerTriggerRelay", "onPlayerEnter": null}]}""", true },
        { """{"name": "A", "components": [{"type": "PlayerMovement", "rpc": {"ref": "A", "component": "NoSuchThing"}}]}""", false },
        { """{"name": "A", "components": [{"type": "PlayerMovement", "rpc": {"ref": "A", "template": "SwingPath"}}]}""", false },
    };

    /// <summary>
    /// The row's object becomes the only entry of "objects". With two dollar signs, doubled braces
    /// mark the inserted value and single ones stay plain JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void It_takes_and_refuses_what_the_reader_does(string root, bool takes)
        => BothTake($$"""{"$schema": "../scene.schema.json", "objects": [{{root}}]}""", takes);

    [Fact]
    public void A_scene_has_no_other_top_level_key() => BothTake("""{"objects": [], "object": []}""", takes: false);

    static void BothTake(string json, bool takes)
    {
        // Given the repo content, unlike the schema's world, because the reader has to find the
        // templates the cases name. Each case gets a new world, so nothing read for one can affect
        // the next.
        using var world = new TestWorld(TestWorld.RepoContent, null, 1, typeof(PlatformChunk).Assembly);
        string? readerRefusal = null;
        // Only a SceneFormatException counts as a refusal. Any other exception escapes and fails
        // the test, even for a case that should be refused.
        try { SceneFile.ReadText(world.World, json, "case.json"); }
        catch (SceneFormatException e) { readerRefusal = e.Message; }
        // The two verdicts are asserted apart, so a failure says which side disagrees with the row
        // and gives its reason.
        Assert.True((readerRefusal == null) == takes, $"the reader: {readerRefusal ?? "took it"}");
        var schemaRefusal = Refusal(json);
        Assert.True((schemaRefusal == null) == takes, $"the schema: {schemaRefusal ?? "took it"}");
    }
}
