using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Level;

/// <summary>
/// Lays the level's platform chunks out from the designer's records: one chunk per record,
/// numbered, scaled and placed one after another along z. The layout runs while the level is
/// edited and is saved with it; at play time the spawner only hides chunks behind the player.
/// </summary>
public sealed class ChunksSpawner : Component, IAwake, ITemplateSpawner
{
    /// <summary>One chunk as the designer describes it.</summary>
    public sealed class PlatformChunkInfo
    {
        /// <summary>The record's index; written by the layout.</summary>
        public int ChunkNumber;
        /// <summary>Gap along z from the previous chunk's origin (from the spawner's for the first).</summary>
        public float PreDistance;
        public float Scale = 5;
        public float Height = 15;
        public bool ScaleBack;
        public bool BlockPlayer;
        /// <summary>The pull-back limit; written by the layout as 0.75 × Scale.</summary>
        public float BlockDistance;
    }

    public PlatformChunk? PlatformChunkPrefab;
    public List<PlatformChunk> PlatformChunks = new();
    public List<PlatformChunkInfo> PlatformInfos = new();

    public (SceneObject? Template, IEnumerable<SceneObject> Copies) Spawned
        => (PlatformChunkPrefab?.Object, PlatformChunks.Where(c => c is { IsDestroyed: false }).Select(c => c.Object));

    /// <summary>
    /// A level saved with a hole in its lists plays on (hiding skips the holes), but says so once
    /// when it loads: a landing that failed on one would leave the level unable to end.
    /// </summary>
    public void Awake()
    {
        var holes = Holes();
        if (holes.Count > 0)
            throw new InvalidOperationException($"ChunksSpawner on '{World.PathOf(Object)}': {string.Join("; ", holes.Select(h => h.Problem))}");
    }

    /// <summary>
    /// What the saved lists lack: a list that is null, an empty slot or an empty record, each with
    /// its field. The layout refuses a spawner with any, and `check` reports each.
    /// </summary>
    public List<(string Field, string Problem)> Holes()
    {
        var holes = new List<(string Field, string Problem)>();
        var (infos, chunks) = (PlatformInfos, PlatformChunks);
        if (infos == null) holes.Add((nameof(PlatformInfos), $"{nameof(PlatformInfos)} is null; give it a list of chunk records (it may be empty)"));
        if (chunks == null) holes.Add((nameof(PlatformChunks), $"{nameof(PlatformChunks)} is null; give it a list of chunks (it may be empty)"));
        for (int i = 0; infos != null && i < infos.Count; i++)
            if (infos[i] == null) holes.Add(($"{nameof(PlatformInfos)}[{i}]", $"{nameof(PlatformInfos)}[{i}] is empty"));
        for (int i = 0; chunks != null && i < chunks.Count; i++)
            if (chunks[i] is not { IsDestroyed: false }) holes.Add(($"{nameof(PlatformChunks)}[{i}]", $"{nameof(PlatformChunks)}[{i}] is empty"));
        return holes;
    }

    /// <summary>What the editor runs after any tuning value changed: initialization, scales, positions.</summary>
    public void OnTuningEdit()
    {
        ReInitializeAllPlatforms();
        UpdateAllPlatformScales();
        UpdateAllPlatformPositions();
    }

    public void ReInitializeAllPlatforms()
    {
        // shrinking drops only the chunks past the last record: the others keep what the designer
        // set on them by hand, and references into them stay good
        while (PlatformChunks.Count > PlatformInfos.Count)
        {
            ReturnToPool(PlatformChunks[^1]);
            PlatformChunks.RemoveAt(PlatformChunks.Count - 1);
        }
        for (int ID = 0; ID < PlatformInfos.Count; ID++)
        {
            // a grown chunk is named after the slot it fills
            if (PlatformChunks.Count < PlatformInfos.Count) PlatformChunks.Add(SpawnChunk(PlatformChunks.Count));
            var info = PlatformInfos[ID];
            info.ChunkNumber = ID;
            info.BlockDistance = info.Scale * 0.75f;
            PlatformChunks[ID].InitializeChunk(ID, info.Scale, info.Height, info.ScaleBack, info.BlockPlayer, info.BlockDistance);
        }
    }

    public void HideAllPreviousChunks(int latestChunk)
    {
        // over the slots (as many as the records after a layout); an empty one was reported on load
        var chunks = PlatformChunks;
        if (chunks == null) return;
        for (int i = 0; i < chunks.Count && i < latestChunk; i++)
            if (chunks[i] is { IsDestroyed: false } chunk) chunk.Object.SetActive(false);
    }

    bool CheckIfAllInitialized()
    {
        if (PlatformChunks.Count != PlatformInfos.Count) return false;
        foreach (var chunk in PlatformChunks)
            if (!chunk.platformInitialized) return false;
        return true;
    }

    void UpdateAllPlatformScales()
    {
        if (!CheckIfAllInitialized())
        {
            ReInitializeAllPlatforms();
            return;
        }
        for (int i = 0; i < PlatformInfos.Count; i++)
            PlatformChunks[i].UpdateChunk(PlatformInfos[i].Scale, PlatformInfos[i].Height);
    }

    void UpdateAllPlatformPositions()
    {
        for (int i = 0; i < PlatformInfos.Count; i++)
        {
            var t = PlatformChunks[i].Transform;
            if (i == 0)
            {
                t.LocalPosition = new Vector3(0, 0, PlatformInfos[0].PreDistance);
                continue;
            }
            var previous = PlatformChunks[i - 1].Transform.LocalPosition;
            // the designer may raise a chunk by hand; only the first one is pinned to the spawner's height
            t.LocalPosition = new Vector3(previous.X, t.LocalPosition.Y, previous.Z + PlatformInfos[i].PreDistance);
        }
    }

    PlatformChunk SpawnChunk(int ID)
    {
        var prefab = Require(PlatformChunkPrefab, nameof(PlatformChunkPrefab));
        var copy = World.Pool().Spawn(prefab.Object, Transform);
        // scene files find chunks by path, so siblings need distinct names
        copy.Name = ChildNames.Free(Transform, $"{prefab.Object.Name} {ID}", copy);
        return copy.GetComponent<PlatformChunk>() ?? throw new InvalidOperationException(
            $"ChunksSpawner on '{World.PathOf(Object)}': the copy of '{prefab.Object.Name}' has no PlatformChunk on its root");
    }

    void ReturnToPool(PlatformChunk chunk)
    {
        var o = chunk.Object;
        var pool = World.Pool();
        if (pool.Owns(o))
        {
            pool.Despawn(o);
            return;
        }
        // chunks saved with the scene were never the pool's; a detached (editing) tree has no frame
        // end to carry out a deferred destroy, so it goes at once
        if (o.Scene == null) World.DestroyImmediate(o);
        else
        {
            o.SetActive(false);
            World.Destroy(o);
        }
    }
}
