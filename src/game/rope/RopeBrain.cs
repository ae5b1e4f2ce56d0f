using Slingline.Game.Level;
using Slingline.Platform;

namespace Slingline.Game.Rope;

/// <summary>
/// What the player's brain calls for ropes: at most one rope per platform chunk, and the release
/// of the current one.
/// </summary>
public class RopeBrain : Component, IAwake
{
    RopeSpawnAndMove? rsm;

    /// <summary>Every rope made in this level, oldest first; never shortened.</summary>
    public List<RopeInfo> SpawnedRopes = new();

    public void Awake()
    {
        rsm = GetComponent<RopeSpawnAndMove>();
        // room for a long level's ropes, so a press in play does not grow the list
        if (SpawnedRopes.Capacity < 256) SpawnedRopes.Capacity = 256;
    }

    /// <summary>Creates the rope of <paramref name="Landed"/>, the chunk the player stands on, from RopeSpawnPoint to PlayerPos when one is due; it decides that itself.</summary>
    public virtual void CreateRope(PlatformChunk? Landed, Transform PlayerPos, Transform RopeSpawnPoint)
    {
        if (rsm == null) return;
        var chunk = Require(Landed, "the player's Landed_Platform");
        // chunks are numbered in order, so the count says which chunks had theirs; the search
        // covers a chunk reached past one that never got a rope (a trampoline jump)
        if (SpawnedRopes.Count > chunk.ChunkNumberID || HasRopeFor(chunk.ChunkNumberID)) return;
        SpawnedRopes.Add(rsm.CreateRope(chunk, PlayerPos, RopeSpawnPoint));
        World.Log.Info("rope created");
    }

    /// <summary>Releases the current rope; harmless when none is attached.</summary>
    public virtual void DetatchRope()
    {
        // without a builder no rope was ever attached
        rsm?.DetatchRope();
    }

    bool HasRopeFor(int chunkId)
    {
        foreach (var rope in SpawnedRopes)
            if (rope != null && rope.RopeID == chunkId) return true;
        return false;
    }
}
