using System.Numerics;
using Slingline.Game.Level;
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

    public LayoutEditTests()
    {
        _content = _dir.File("content");
        foreach (var folder in new[] { "templates", "materials", "curves", "palettes" })
            CopyTree(Path.Combine(TestWorld.RepoContent, folder), Path.Combine(_content, folder));
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        _scene = Path.Combine(_content, "scenes", "level.json");
    }

    public void Dispose() => _dir.Dispose();

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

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

    const string ThreeRecords = """{"PreDistance": 0}, {"PreDistance": 20, "Height": 22}, {"PreDistance": 25, "Scale": 8, "ScaleBack": true}""";

    World NewWorld() => new(new WorldOptions { ContentRoot = _content, ComponentAssemblies = new[] { typeof(PlatformChunk).Assembly }, Packages = StandardPackages.List });

    void Edit()
    {
        using var world = NewWorld();
        var roots = SceneFile.Read(world, _scene);
        ChunkLayoutEditing.Layout(world, roots);
        SceneFile.Write(_scene, roots, world);
    }

    [Fact]
    public void Layout_saves_the_chunks_and_a_second_run_changes_nothing()
    {
        File.WriteAllText(_scene, Scene(ThreeRecords));

        Edit();
        var once = File.ReadAllBytes(_scene);
        Edit();

        Assert.Equal(once, File.ReadAllBytes(_scene));
        using var world = NewWorld();
        var spawner = SceneFile.Read(world, _scene)[0].GetComponentInChildren<ChunksSpawner>()!;
        var chunks = spawner.PlatformChunks;
        Assert.Equal(3, chunks.Count);
        Assert.Equal(new[] { 0f, 20f, 45f }, chunks.Select(c => c.Transform.LocalPosition.Z));
        Assert.Equal(new[] { 0, 1, 2 }, chunks.Select(c => c.ChunkNumberID));
        Assert.Equal(new[] { 3.75f, 3.75f, 6f }, spawner.PlatformInfos.Select(r => r.BlockDistance));
        Assert.Equal(new[] { 0, 1, 2 }, spawner.PlatformInfos.Select(r => r.ChunkNumber));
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
        Assert.Equal(new[] { 0f, 30f }, s.PlatformChunks.Select(c => c.Transform.LocalPosition.Z));
        // only the chunk past the last record goes, so the one raised by hand keeps its height
        Assert.Equal(4f, s.PlatformChunks[1].Transform.LocalPosition.Y);
        Assert.NotEqual(text, File.ReadAllText(_scene));
    }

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
            var relay = watcher.AddComponent<Slingline.Game.Toolkit.PlayerTriggerRelay>();
            relay.onPlayerEnter.Add(new SceneCall(dropped, nameof(PlatformChunk.ScalePlatformBackward), null, false));
            relay.onPlayerEnter.Add(new SceneCall(kept, nameof(PlatformChunk.ScalePlatformBackward), null, false));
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
        Assert.Equal(before, File.ReadAllText(_scene));
    }

    [Fact]
    public void Grown_chunks_are_named_after_their_slots()
    {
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

    [Fact]
    public void A_laid_out_scene_plays_its_chunks_landings_and_grapple_points()
    {
        File.WriteAllText(_scene, Scene(ThreeRecords));
        Edit();

        using var t = new TestWorld(_content, null, 1, typeof(PlatformChunk).Assembly);
        LevelPalette.AddTo(t);
        var roots = SceneFile.Read(t.World, _scene);
        foreach (var r in roots) t.World.AddToScene(r);
        t.Frames();
        var spawner = t.World.FindFirst<ChunksSpawner>()!;
        var last = spawner.PlatformChunks[2];

        last.PlayerLanded(last.Transform.Position + new Vector3(0, 1, 2));
        var grapple = last.SpawnGrapplePoint()!;
        t.Frames();

        Assert.Same(spawner, last.cs);
        Assert.Equal(new[] { false, false, true }, spawner.PlatformChunks.Select(c => c.Object.ActiveSelf));
        Assert.True(Vector3.Distance(last.GrapplePoint!.Position, grapple.Transform.Position) < 1e-4f);
        Assert.Equal(new[] { "player landed l2", "player landed l3" }, t.Lines.Where(l => l.StartsWith("player landed")));
        Assert.Empty(t.Errors);
    }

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
        var roots = SceneFile.Read(world, _scene);

        var e = Assert.Throws<InvalidOperationException>(() => ChunkLayoutEditing.Layout(world, roots));

        Assert.Contains(reason, e.Message);
    }
}
