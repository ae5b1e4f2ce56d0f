/*
 * Runs ChunkLayoutEditing.Layout on scene files in a temporary content folder and checks what ends
 * up on disk. A test writes a scene to _scene, usually built by Scene, and calls Edit, which reads
 * it into a new world, lays it out and writes it back. It then reads the file into another new
 * world, so the asserts see what survived the round trip rather than objects left in memory. Tests
 * that change a saved scene do so in a world of their own, disposed before the next Edit. Cases
 * that must fail call Layout directly and check the exception's message.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slingline.Game.Level;
using Slingline.Game.Toolkit;
using Slingline.Game.Tests.Feedbacks;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

/// <summary>
/// The layout as the editing command runs it: read the scene file into a fresh world, run the
/// operation on the detached objects, write the file back.
/// </summary>
public class LayoutEditTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly string _content;
    readonly string _scene;

    /// <summary>
    /// The content is copied, not used in place, because one test rewrites PlatformChunk.json. The
    /// scenes folder starts empty, so each test supplies its own file. xUnit creates a new instance
    /// for each test, so one test's edits do not reach another.
    /// </summary>
    public LayoutEditTests()
    {
        _content = _dir.File("content");
        foreach (var folder in new[] { "templates", "materials", "curves", "palettes" })
            CopyTree(Path.Combine(TestWorld.RepoContent, folder), Path.Combine(_content, folder));
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        _scene = Path.Combine(_content, "scenes", "level.json");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Recursive copy. File.Copy without the overwrite flag throws when the target file exists, so
    /// a folder must not be copied twice to the same place.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Both arguments are pasted in as raw JSON: records goes between the brackets of
    /// PlatformInfos, and a non-empty prefab must end with its own comma. An empty prefab leaves
    /// that field out. SceneWithProps and the "twice" case search this text by its exact brackets
    /// and indentation, so a change of layout here makes their Replace calls match nothing, without
    /// an error.
    /// </summary>
    static string Scene(string records, string prefab = "\"PlatformChunkPrefab\": {\"template\": \"PlatformChunk\"},") => $$"""
        {
          "objects": [
            { "name": "Level", "children": [
              { "name": "Chunks", "position": [0, 0, 5],
                "components": [ { "type": "ChunksSpawner", {{prefab}} "PlatformInfos": [{{records}}] } ] }
            ] }
          ]
        }
        """;

    /// <summary>
    /// PreDistance is the gap from the chunk before, so the three chunks stand at z 0, 20 and 45
    /// below the spawner. The second record also tests Height, the third a Scale that becomes the
    /// length of the deck.
    /// </summary>
    const string ThreeRecords = """{"PreDistance": 0}, {"PreDistance": 20, "Height": 22}, {"PreDistance": 25, "Scale": 8, "ScaleBack": true}""";

    World NewWorld() => new(new WorldOptions { ContentRoot = _content, ComponentAssemblies = new[] { typeof(PlatformChunk).Assembly }, Packages = StandardPackages.List });

    /// <summary>
    /// One run of the command. Write comes last, so when Layout throws, the scene file keeps its
    /// old content.
    /// </summary>
    void Edit()
    {
        using var world = NewWorld();
        var roots = SceneFile.Read(world, _scene);
        ChunkLayoutEditing.Layout(world, roots);
        SceneFile.Write(_scene, roots, world);
    }

    /// <summary>
    /// Lays the same file out twice, then checks the values that the layout had to work out and
    /// save, which the records do not contain.
    /// </summary>
    [Fact]
    public void Layout_saves_the_chunks_and_a_second_run_changes_nothing()
    {
        File.WriteAllText(_scene, Scene(ThreeRecords));

        Edit();
        var once = File.ReadAllBytes(_scene);
        Edit();

        // Comparing bytes rather than loaded values also catches a second run that merely reorders
        // or reformats the file.
        Assert.Equal(once, File.ReadAllBytes(_scene));
        using var world = NewWorld();
        var spawner = SceneFile.Read(world, _scene)[0].GetComponentInChildren<ChunksSpawner>()!;
        var chunks = spawner.PlatformChunks;
        Assert.Equal(3, chunks.Count);
        // These are local positions, so the spawner's own z of 5 is not in them: 0, then 0 + 20,
        // then 20 + 25.
        Assert.Equal(new[] { 0f, 20f, 45f }, chunks.Select(c => c.Transform.LocalPosition.Z));
        Assert.Equal(new[] { 0, 1, 2 }, chunks.Select(c => c.ChunkNumberID));
        // BlockDistance and ChunkNumber are not in the input records, so these values come from
        // the layout. The record with Scale 8 gets 6, the two without a Scale get 3.75.
        Assert.Equal(new[] { 3.75f, 3.75f, 6f }, spawner.PlatformInfos.Select(r => r.BlockDistance));
        Assert.Equal(new[] { 0, 1, 2 }, spawner.PlatformInfos.Select(r => r.ChunkNumber));
        // Height 22 becomes the y scale of the HeightHolder and Scale 8 the z scale of the
        // MeshHolder; the other axes stay at 1.
        Assert.Equal(new Vector3(1, 22, 1), chunks[1].HeightHolder!.LocalScale);
        Assert.Equal(new Vector3(1, 1, 8), chunks[2].MeshHolder!.LocalScale);
        Assert.All(chunks, c => Assert.Same(spawner.Transform, c.Transform.Parent));
        Assert.All(chunks, c => Assert.True(c.platformInitialized));
    }

    [Fact]
    public void Editing_the_records_in_the_file_relays_the_saved_chunks()
    {
        File.WriteAllText(_scene, Scene(ThreeRecords));
        Edit();
        // the designer raises chunk 1 by hand and drops the last record; a shrink makes no chunk, so it needs no template
        var text = File.ReadAllText(_scene);
        // These edits are saved without a layout, so the file now holds three chunks but two
        // records. The Edit that follows has to bring the two back in line.
        using (var world = NewWorld())
        {
            var roots = SceneFile.Read(world, _scene);
            var spawner = roots[0].GetComponentInChildren<ChunksSpawner>()!;
            spawner.PlatformChunks[1].Transform.LocalPosition += new Vector3(0, 4, 0);
            spawner.PlatformInfos.RemoveAt(2);
            spawner.PlatformInfos[1].PreDistance = 30;
            spawner.PlatformChunkPrefab = null;
            SceneFile.Write(_scene, roots, world);
        }

        Edit();

        using var check = NewWorld();
        var s = SceneFile.Read(check, _scene)[0].GetComponentInChildren<ChunksSpawner>()!;
        Assert.Equal(2, s.PlatformChunks.Count);
        Assert.Equal(2, s.Transform.ChildCount); // the dropped one is gone; nothing left behind
        // The second chunk follows its new gap, 0 + 30, although its z was saved as 20. The layout
        // therefore sets z again but leaves the y offset alone.
        Assert.Equal(new[] { 0f, 30f }, s.PlatformChunks.Select(c => c.Transform.LocalPosition.Z));
        // only the chunk past the last record goes, so the one raised by hand keeps its height
        Assert.Equal(4f, s.PlatformChunks[1].Transform.LocalPosition.Y);
        Assert.NotEqual(text, File.ReadAllText(_scene));
    }

    /// <summary>
    /// Dropping a record drops its chunk, and a scene call that targets the chunk would then point
    /// at nothing. The layout has to refuse and say where the reference is.
    /// </summary>
    [Fact]
    public void A_shrink_that_would_break_a_reference_into_a_dropped_chunk_is_refused_and_names_it()
    {
        File.WriteAllText(_scene, Scene(ThreeRecords));
        Edit();
        using (var world = NewWorld())
        {
            var roots = SceneFile.Read(world, _scene);
            var spawner = roots[0].GetComponentInChildren<ChunksSpawner>()!;
            var kept = spawner.PlatformChunks[1];
            var dropped = spawner.PlatformChunks[2];
            var watcher = world.CreateDetached("Watcher");
            watcher.Transform.SetParent(roots[0].Transform);
            var relay = watcher.AddComponent<PlayerTriggerRelay>();
            // The order matters: the call into the dropped chunk is added first, which is why the
            // message names onPlayerEnter[0]. The second call targets a chunk that stays and must
            // not be counted.
            relay.onPlayerEnter.Add(new SceneCall(dropped, nameof(PlatformChunk.ScalePlatformBackward), null, false));
            relay.onPlayerEnter.Add(new SceneCall(kept, nameof(PlatformChunk.ScalePlatformBackward), null, false));
            // Only the record is removed here. The chunk stays in PlatformChunks and in the file,
            // so the shrink is left for the Layout call below.
            spawner.PlatformInfos.RemoveAt(2);
            SceneFile.Write(_scene, roots, world);
        }
        var before = File.ReadAllText(_scene);

        using var w = NewWorld();
        var r = SceneFile.Read(w, _scene);
        var e = Assert.Throws<InvalidOperationException>(() => ChunkLayoutEditing.Layout(w, r));

        Assert.Contains("removing chunks 2 to 2 would break 1 reference(s)", e.Message);
        Assert.Contains("PlayerTriggerRelay on 'Level/Watcher'.onPlayerEnter[0].target -> 'Level/Chunks/PlatformChunk 2'", e.Message);
        Assert.DoesNotContain("PlatformChunk 1'", e.Message); // a reference into a kept chunk is fine
        // Nothing has been written since the text was read, so this shows that Layout itself does
        // not touch the file when it refuses.
        Assert.Equal(before, File.ReadAllText(_scene));
    }

    [Fact]
    public void Grown_chunks_are_named_after_their_slots()
    {
        // A single empty record gives one chunk to start from. Three records are added later, so
        // the second Edit must make chunks 1 to 3 next to a saved chunk 0 and carry on its
        // numbering.
        File.WriteAllText(_scene, Scene("{}"));
        Edit();
        using (var world = NewWorld())
        {
            var roots = SceneFile.Read(world, _scene);
            var spawner = roots[0].GetComponentInChildren<ChunksSpawner>()!;
            for (int i = 0; i < 3; i++) spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo { PreDistance = 20 });
            SceneFile.Write(_scene, roots, world);
        }
        Edit();

        using var check = NewWorld();
        var s = SceneFile.Read(check, _scene)[0].GetComponentInChildren<ChunksSpawner>()!;
        Assert.Equal(new[] { "PlatformChunk 0", "PlatformChunk 1", "PlatformChunk 2", "PlatformChunk 3" }, s.PlatformChunks.Select(c => c.Object.Name));
    }

    /// <summary>
    /// The other tests look at detached objects. This one adds a laid-out file to a running world
    /// and plays it, to show that the saved references work in the game as well.
    /// </summary>
    [Fact]
    public void A_laid_out_scene_plays_its_chunks_landings_and_grapple_points()
    {
        File.WriteAllText(_scene, Scene(ThreeRecords));
        Edit();

        using var t = new TestWorld(_content, null, 1, typeof(PlatformChunk).Assembly);
        LevelPalette.AddTo(t);
        var roots = SceneFile.Read(t.World, _scene);
        // Read returns detached objects, so the roots have to be added to the scene before
        // FindFirst can be expected to find the spawner and before the frames run their
        // components.
        foreach (var r in roots) t.World.AddToScene(r);
        t.Frames();
        var spawner = t.World.FindFirst<ChunksSpawner>()!;
        var last = spawner.PlatformChunks[2];

        last.PlayerLanded(last.Transform.Position + new Vector3(0, 1, 2));
        var grapple = last.SpawnGrapplePoint()!;
        t.Frames();

        Assert.Same(spawner, last.cs);
        // Landing on the last chunk switches the two behind it off, and the chunk landed on stays
        // active.
        Assert.Equal(new[] { false, false, true }, spawner.PlatformChunks.Select(c => c.Object.ActiveSelf));
        Assert.True(Vector3.Distance(last.GrapplePoint!.Position, grapple.Transform.Position) < 1e-4f);
        Assert.Equal(new[] { "player landed l2", "player landed l3" }, t.Lines.Where(l => l.StartsWith("player landed")));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The first case passes a whole scene as JSON. The others pass a short key that the switch
    /// turns into a scene with one defect. The reason is matched as a part of the message, so it
    /// can leave out the wording around it.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "Level"}]}""", "no ChunksSpawner")]
    [InlineData("no prefab", "'Level/Chunks': PlatformChunkPrefab is missing")]
    [InlineData("empty slot", "'Level/Chunks': PlatformChunks[0] is empty")]
    [InlineData("empty record", "'Level/Chunks': PlatformInfos[1] is empty")]
    [InlineData("stray chunk", "PlatformChunks[0] ('Level/Stray') is not a child of the spawner")]
    [InlineData("twice", "PlatformChunks[1] is 'Level/Chunks/One' again, already PlatformChunks[0]")]
    [InlineData("null records", "'Level/Chunks': PlatformInfos is null")]
    public void A_scene_the_layout_cannot_handle_fails_with_the_reason(string scene, string reason)
    {
        // Each arm breaks one thing: a field left out, a null entry, a chunk placed beside the
        // spawner instead of below it, one chunk listed in two slots, or a null list. Several arms
        // patch the text of Scene with Replace, and if that text no longer matches, the case tests
        // an intact scene and fails for want of an exception.
        scene = scene switch
        {
            "no prefab" => Scene("{}", prefab: ""),
            "empty slot" => Scene("{}", prefab: "\"PlatformChunks\": [null],"),
            "empty record" => Scene("{}, null"),
            "stray chunk" => Scene("{}", prefab: "\"PlatformChunks\": [{\"ref\": \"Level/Stray\", \"component\": \"PlatformChunk\"}],")
                .Replace("\"children\": [", "\"children\": [ { \"name\": \"Stray\", \"components\": [ { \"type\": \"PlatformChunk\" } ] },"),
            "twice" => Scene("{}, {}", prefab: "\"PlatformChunks\": [{\"ref\": \"Level/Chunks/One\", \"component\": \"PlatformChunk\"}, {\"ref\": \"Level/Chunks/One\", \"component\": \"PlatformChunk\"}],")
                .Replace("\"PlatformInfos\"", "\"PlatformInfos\"").Replace("} ] }\n    ] }", "} ], \"children\": [ { \"name\": \"One\", \"components\": [ { \"type\": \"PlatformChunk\" } ] } ] }\n    ] }"),
            "null records" => Scene("{}").Replace("\"PlatformInfos\": [{}]", "\"PlatformInfos\": null"),
            _ => scene,
        };
        File.WriteAllText(_scene, scene);
        using var world = NewWorld();
        // Reading stays outside Assert.Throws, so the broken scene has to load and the error has
        // to come from the layout.
        var roots = SceneFile.Read(world, _scene);

        var e = Assert.Throws<InvalidOperationException>(() => ChunkLayoutEditing.Layout(world, roots));

        Assert.Contains(reason, e.Message);
    }

    // ---- chunks as template copies

    [Fact]
    public void A_change_to_the_chunk_template_reaches_laid_out_chunks_on_load_and_after_a_layout()
    {
        File.WriteAllText(_scene, Scene(ThreeRecords));
        Edit();
        var before = File.ReadAllText(_scene);
        Assert.Equal(3, Copies(before));
        var template = Path.Combine(_content, "templates", "PlatformChunk.json");
        // Changes the copied template, not the scene. The search text must match the template's
        // spacing exactly; otherwise no tag is added and the asserts below fail.
        File.WriteAllText(template, File.ReadAllText(template).Replace("\"name\": \"Deck\",", "\"name\": \"Deck\", \"tag\": \"Marked\","));

        // Loading alone must bring the tag, before any new layout, because the saved chunks point
        // to the template instead of holding its content.
        using (var world = NewWorld())
            Assert.All(SceneFile.Read(world, _scene)[0].GetComponentInChildren<ChunksSpawner>()!.PlatformChunks,
                c => Assert.Equal("Marked", c.Transform.Find("MeshHolder/Deck")!.Object.Tag));
        Edit();

        Assert.Equal(before, File.ReadAllText(_scene)); // the copies hold only what differs, so nothing to rewrite
        using var after = NewWorld();
        Assert.All(SceneFile.Read(after, _scene)[0].GetComponentInChildren<ChunksSpawner>()!.PlatformChunks,
            c => Assert.Equal("Marked", c.Transform.Find("MeshHolder/Deck")!.Object.Tag));
    }

    /// <summary>
    /// Takes a file whose chunks are spelled out in full, lays it out and expects three template
    /// copies, with the one hand-made difference kept on chunk 1.
    /// </summary>
    [Fact]
    public void An_old_file_with_chunks_written_in_full_is_turned_into_template_copies_that_load_the_same()
    {
        File.WriteAllText(_scene, ExpandedScene(3, records: ThreeRecords, handChange: (1, "Marked")));
        string laidOut;
        using (var world = NewWorld())
        {
            var roots = SceneFile.Read(world, _scene);
            ChunkLayoutEditing.Layout(world, roots);
            // Taken after the layout but before the write, so comparing it with the reloaded scene
            // shows whether saving chunks as template copies loses or changes anything.
            laidOut = Fingerprint(roots);
            SceneFile.Write(_scene, roots, world);
        }
        var text = File.ReadAllText(_scene);

        Assert.Equal(3, Copies(text));
        Assert.DoesNotContain("\"name\": \"Deck\"", text); // no chunk is spelled out any more
        Assert.Contains("\"MeshHolder/Top\": {\"tag\": \"Marked\"}", text); // the designer's hand change stays, as a change
        using (var world = NewWorld())
        {
            var roots = SceneFile.Read(world, _scene);
            Assert.Equal(laidOut, Fingerprint(roots));
            Assert.Equal("Marked", roots[0].Transform.Find("Chunks/PlatformChunk 1/MeshHolder/Top")!.Object.Tag);
        }
        Edit();
        Assert.Equal(text, File.ReadAllText(_scene));
    }

    /// <summary>
    /// A scene as files were before chunks stayed template copies: each chunk the template's tree
    /// with its references pointing into the chunk, one chunk's Top tagged by hand.
    /// </summary>
    string ExpandedScene(int count, string records, (int Chunk, string Tag) handChange)
    {
        // The template is parsed with comments and trailing commas allowed, which System.Text.Json
        // rejects by default.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var template = JsonNode.Parse(File.ReadAllText(Path.Combine(_content, "templates", "PlatformChunk.json")), null, options)!["objects"]![0]!;
        var chunks = new JsonArray();
        var slots = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            var name = $"PlatformChunk {i}";
            // References inside the template start at "PlatformChunk", so they are redirected to
            // this chunk's path, such as "Level/Chunks/PlatformChunk 1/". ToJsonString writes no
            // spaces, which is why the second pattern has none after the colon. Parsing again
            // gives each chunk its own tree, which is needed because a JsonNode can have only one
            // parent.
            var chunk = JsonNode.Parse(template.ToJsonString().Replace("\"PlatformChunk/", $"\"Level/Chunks/{name}/").Replace("\"ref\":\"PlatformChunk\"", $"\"ref\":\"Level/Chunks/{name}\""))!;
            chunk["name"] = name;
            if (i == handChange.Chunk) chunk["children"]![0]!["children"]!.AsArray().First(c => (string?)c!["name"] == "Top")!["tag"] = handChange.Tag;
            chunks.Add(chunk);
            slots.Add(new JsonObject { ["ref"] = $"Level/Chunks/{name}", ["component"] = "PlatformChunk" });
        }
        var scene = JsonNode.Parse(Scene(records), null, options)!;
        var spawner = scene["objects"]![0]!["children"]![0]!;
        // Fills the spawner's list with references and puts the chunks below it, so each slot's
        // path leads to an object in the same file.
        spawner["components"]![0]!["PlatformChunks"] = slots;
        spawner["children"] = chunks;
        return scene.ToJsonString();
    }

    /// <summary>Every object's flags and pose and every component's public fields, as text, to compare two loads.</summary>
    static string Fingerprint(IEnumerable<SceneObject> roots)
    {
        var sb = new System.Text.StringBuilder();
        // Walks depth first with the parent ahead of its children, so a changed order of children
        // changes the text too.
        void Walk(SceneObject o)
        {
            var t = o.Transform;
            sb.Append($"{World.PathOf(o)} {o.Tag} {o.Layer} {o.ActiveSelf} {t.LocalPosition} {t.LocalRotation} {t.LocalScale}\n");
            foreach (var c in o.Components)
            {
                sb.Append($"  {c.GetType().Name} {c.Enabled}");
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    sb.Append($" {f.Name}={Show(f.GetValue(c), 0)}");
                sb.Append('\n');
            }
            foreach (var child in t.Children) Walk(child.Object);
        }
        foreach (var r in roots) Walk(r);
        return sb.ToString();
    }

    /// <summary>
    /// Objects, transforms and components print as a path and are not followed, because a chunk and
    /// its spawner refer to each other and would recurse without end. String comes before
    /// IEnumerable, or it would be split into characters. Lists and game classes are opened up to
    /// depth 4; deeper values, structs and other types fall back on ToString.
    /// </summary>
    static string Show(object? v, int depth) => v switch
    {
        null => "null",
        SceneObject o => "@" + World.PathOf(o),
        Transform t => "@" + World.PathOf(t.Object),
        Component c => $"@{World.PathOf(c.Object)}:{c.GetType().Name}",
        string s => s,
        IEnumerable list when depth < 4 => "[" + string.Join(",", list.Cast<object?>().Select(e => Show(e, depth + 1))) + "]",
        _ when depth < 4 && v.GetType().IsClass && v.GetType().Namespace?.StartsWith("Slingline.Game") == true
            => "{" + string.Join(",", v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => $"{f.Name}={Show(f.GetValue(v), depth + 1)}")) + "}",
        _ => v.ToString() ?? "",
    };

    /// <summary>How many chunk entries are template copies (the spawner's own field names the template too, without a name).</summary>
    static int Copies(string text) => System.Text.RegularExpressions.Regex.Matches(text, "\"template\": \"PlatformChunk\",\\s*\"name\"").Count;

    // ---- props anchored to chunks

    const string Props = """
        ,
        { "name": "Finish", "components": [ { "type": "ChunkAnchor", "Chunk": 2, "FromDeckEnd": true, "Offset": [0, -1, 3] } ] },
        { "name": "Pad", "components": [ { "type": "ChunkAnchor", "Chunk": 1, "Offset": [2, 0, 10] } ] }
        """;

    /// <summary>
    /// Inserts the props after the closing bracket of Level, so they become roots beside it: with
    /// the default Props, roots[1] is Finish and roots[2] is Pad. The props text must begin with a
    /// comma.
    /// </summary>
    string SceneWithProps(string records, string props = Props) => Scene(records).Replace("    ] }\n  ]\n}", "    ] }" + props + "\n  ]\n}");

    [Fact]
    public void The_layout_puts_anchored_props_at_their_chunk_and_moves_them_with_it()
    {
        File.WriteAllText(_scene, SceneWithProps(ThreeRecords));
        Edit();
        var once = File.ReadAllText(_scene);
        Edit();
        Assert.Equal(once, File.ReadAllText(_scene));
        // Edits the saved text as a designer would. Chunk 2 moves from 45 to 60 below the spawner,
        // and its anchored prop has to follow.
        File.WriteAllText(_scene, once.Replace("\"PreDistance\": 25", "\"PreDistance\": 40"));

        Edit();

        using var world = NewWorld();
        var roots = SceneFile.Read(world, _scene);
        // the spawner sits at z 5: chunk 2 at 5 + 20 + 40, its deck 8 long
        Assert.Equal(new Vector3(0, -1, 5 + 60 + 8 + 3), roots[1].Transform.Position);
        // Pad hangs on chunk 1, which the edit does not move. It lacks FromDeckEnd, so its offset
        // counts from the start of the chunk and no deck length is added.
        Assert.Equal(new Vector3(2, 0, 5 + 20 + 10), roots[2].Transform.Position);
    }

    /// <summary>
    /// The first case names chunk 3 when the records end at 2. In the second, two spawners make a
    /// chunk number ambiguous, so the layout fails instead of picking one.
    /// </summary>
    [Theory]
    [InlineData(",\n{ \"name\": \"Far\", \"components\": [ { \"type\": \"ChunkAnchor\", \"Chunk\": 3 } ] }",
        "ChunkAnchor on 'Far' names chunk 3, but 'Level/Chunks' has records for chunks 0 to 2: set Chunk to the chunk the prop belongs to")]
    [InlineData(",\n{ \"name\": \"Far\", \"components\": [ { \"type\": \"ChunkAnchor\" } ] },\n{ \"name\": \"More\", \"components\": [ { \"type\": \"ChunksSpawner\" } ] }",
        "1 ChunkAnchor(s) name chunks by number, but the scene has 2 ChunksSpawners")]
    public void An_anchor_the_layout_cannot_place_fails_the_layout_with_the_reason(string props, string reason)
    {
        File.WriteAllText(_scene, SceneWithProps(ThreeRecords, props));
        using var world = NewWorld();
        var roots = SceneFile.Read(world, _scene);

        var e = Assert.Throws<InvalidOperationException>(() => ChunkLayoutEditing.Layout(world, roots));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_longer_gap_on_a_shipped_level_moves_the_finish_and_the_level_end_with_the_last_chunk()
    {
        // Adds the remaining content folders for the shipped level. Those the constructor made are
        // skipped, since copying them again would throw; that includes scenes, so the level file
        // is copied on its own.
        foreach (var folder in Directory.GetDirectories(TestWorld.RepoContent))
            if (!Directory.Exists(Path.Combine(_content, Path.GetFileName(folder)))) CopyTree(folder, Path.Combine(_content, Path.GetFileName(folder)));
        var level = Path.Combine(_content, "scenes", "level3.json");
        File.Copy(Path.Combine(TestWorld.RepoContent, "scenes", "level3.json"), level);
        // The first part of the path names a root and the rest a child below it. If that lookup
        // gives null, the whole path is tried as a root's name, and First throws when there is
        // none, so a misspelled path cannot pass unnoticed.
        Vector3 At(IReadOnlyList<SceneObject> roots, string path) => roots.First(r => r.Name == path.Split('/')[0]).Transform.Find(string.Join('/', path.Split('/').Skip(1)))?.Position
            ?? roots.First(r => r.Name == path).Transform.Position;
        var moved = new[] { "Level/Chunks/PlatformChunk 6", "Finish", "Wall", "Progress End", "Hazards/Void 8" };
        var kept = new[] { "Level/Chunks/PlatformChunk 4", "Hazards/Void 1", "Trampoline", "Spinner 1" };
        Dictionary<string, Vector3> before;
        using (var world = NewWorld())
        {
            var roots = SceneFile.Read(world, level);
            before = moved.Concat(kept).ToDictionary(p => p, p => At(roots, p));
            var spawner = roots.Select(r => r.GetComponentInChildren<ChunksSpawner>()).First(s => s != null)!;
            // Pins the shipped gap, because the shift of 23 expected below is 40 - 17. If the
            // level is changed, this fails first and shows why.
            Assert.Equal(17f, spawner.PlatformInfos[5].PreDistance);
            spawner.PlatformInfos[5].PreDistance = 40;
            ChunkLayoutEditing.Layout(world, roots);
            SceneFile.Write(level, roots, world);
        }

        using var check = NewWorld();
        var after = SceneFile.Read(check, level);
        // Record 5 sets the gap before chunk 5, so chunk 6 and the props anchored near the end
        // shift by the full 23, while chunk 4 and what stands before the gap stay put.
        foreach (var p in moved) Assert.Equal(before[p] + new Vector3(0, 0, 23), At(after, p));
        foreach (var p in kept) Assert.Equal(before[p], At(after, p));
    }
}
