/*
 * Builds the level that chunk tests run against, entirely in code. SpawnerRig makes a detached
 * grapple template and chunk template, hands the chunk to a ChunksSpawner as its prefab, and only
 * then spawns that spawner into its own TestWorld. A test calls Layout or LayoutEvenly, which
 * rewrites the spawner's records and runs OnTuningEdit, and then reads the resulting chunks
 * through Chunks. RecordingFeedback and PoolCalls sit on the template as components, so what
 * happened to a chunk can be read back from that chunk.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Pooling;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

/// <summary>Records each play with its position and intensity.</summary>
public sealed class RecordingFeedback : Feedback
{
    public readonly List<(Vector3 at, float intensity)> Plays = new();
    protected override void CustomPlayFeedback(Vector3 position, float intensity) => Plays.Add((position, intensity));
}

/// <summary>Counts the pool's calls on a copy.</summary>
public sealed class PoolCalls : Component, IPoolable
{
    public int Spawned, Despawned;
    public void OnSpawned() => Spawned++;
    public void OnDespawned() => Despawned++;
}

/// <summary>
/// A live spawner with a small chunk template made in code: holders, anchor, a grapple template
/// whose visible mesh sits on a child, and recording feedbacks for the landing and the scale-back.
/// </summary>
sealed class SpawnerRig : IDisposable
{
    public readonly TestWorld T = new(null, null, 1, typeof(PlatformChunk).Assembly);
    public readonly ChunksSpawner Spawner = new();
    public readonly SceneObject ChunkTemplate;
    public readonly SceneObject GrappleTemplate;

    /// <summary>
    /// With withScaleBackFB false the template's PlatformScaleBackFB stays null, so ScaledBack must
    /// not be called on chunks of such a rig.
    /// </summary>
    public SpawnerRig(bool withScaleBackFB = true)
    {
        var w = T.World;
        GrappleTemplate = w.CreateDetached("Grapple");
        Child(GrappleTemplate, "Visual").AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere });

        ChunkTemplate = w.CreateDetached("Chunk");
        var mesh = Child(ChunkTemplate, "MeshHolder");
        var height = Child(ChunkTemplate, "HeightHolder");
        // The anchor hangs under the mesh holder, so scaling the deck moves it: at a Z scale of 5
        // its local 0.9 lies 4.5 from the holder, while its height of 1 stays.
        var anchor = Child(mesh, "Edge", new Vector3(0, 1, 0.9f));
        var landed = Child(ChunkTemplate, "Landed");
        landed.AddComponent(new FeedbackPlayer());
        landed.AddComponent(new RecordingFeedback());
        var chunk = new PlatformChunk
        {
            MeshHolder = mesh.Transform,
            HeightHolder = height.Transform,
            GrapplePoint = anchor.Transform,
            GrapplePrefab = GrappleTemplate,
            PlayerLandedFB = landed.GetComponent<FeedbackPlayer>(),
        };
        if (withScaleBackFB)
        {
            var back = Child(ChunkTemplate, "ScaleBack");
            back.AddComponent(new FeedbackPlayer());
            back.AddComponent(new RecordingFeedback());
            chunk.PlatformScaleBackFB = back.GetComponent<FeedbackPlayer>();
        }
        ChunkTemplate.AddComponent(chunk);
        ChunkTemplate.AddComponent(new PoolCalls());
        // The prefab is assigned before the spawn, so the spawner already has it when it enters
        // the world.
        Spawner.PlatformChunkPrefab = chunk;
        T.Spawn("Chunks", Spawner);
    }

    public World World => T.World;
    public List<PlatformChunk> Chunks => Spawner.PlatformChunks;

    /// <summary>Sets the records (PreDistance, Scale) and runs the editor's layout.</summary>
    public void Layout(params (float pre, float scale)[] records)
    {
        // Clearing first makes each call replace the earlier records instead of adding to them.
        Spawner.PlatformInfos.Clear();
        foreach (var (pre, scale) in records)
            Spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo { PreDistance = pre, Scale = scale });
        Spawner.OnTuningEdit();
    }

    /// <summary>
    /// The first record gets no gap: a count of 3 gives (0, 5), (20, 5), (20, 5).
    /// </summary>
    public void LayoutEvenly(int count, float gap = 20) =>
        Layout(Enumerable.Range(0, count).Select(i => (i == 0 ? 0f : gap, 5f)).ToArray());

    /// <summary>
    /// Works because the recorder sits on the same object as its FeedbackPlayer.
    /// </summary>
    public static RecordingFeedback Landed(PlatformChunk c) => c.PlayerLandedFB!.GetComponent<RecordingFeedback>()!;
    public static RecordingFeedback ScaledBack(PlatformChunk c) => c.PlatformScaleBackFB!.GetComponent<RecordingFeedback>()!;

    static SceneObject Child(SceneObject parent, string name, Vector3 at = default)
    {
        var o = parent.World.CreateDetached(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    public void Dispose() => T.Dispose();
}
