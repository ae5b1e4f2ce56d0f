using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>
/// Ties a prop (a finish, a pad, a hazard) to the platform chunk it belongs to: the layout puts
/// it at the chunk's origin, or at the far end of the chunk's deck, plus the offset, so moving or
/// lengthening a chunk takes its props along. Nothing happens at play time.
/// </summary>
public sealed class ChunkAnchor : Component
{
    /// <summary>The chunk's number: its slot in the scene's ChunksSpawner (PlatformInfos[Chunk], "PlatformChunk N").</summary>
    public int Chunk;
    /// <summary>Measure from the far end of the deck (origin + Scale along z) instead of the origin: for what follows a chunk.</summary>
    public bool FromDeckEnd;
    /// <summary>From the chunk's point to the prop, in world units.</summary>
    public Vector3 Offset;

    /// <summary>Why the layout can't place the prop with this spawner's records, or null.</summary>
    public string? Problem(ChunksSpawner spawner)
    {
        var count = spawner.PlatformInfos.Count;
        return Chunk >= 0 && Chunk < count ? null
            : $"ChunkAnchor on '{World.PathOf(Object)}' names chunk {Chunk}, but '{World.PathOf(spawner.Object)}' has "
              + (count == 0 ? "no chunk records" : $"records for chunks 0 to {count - 1}") + ": set Chunk to the chunk the prop belongs to";
    }

    /// <summary>The point of the chunk the offset starts from.</summary>
    public Vector3 Base(ChunksSpawner spawner)
    {
        var chunk = spawner.PlatformChunks[Chunk];
        var origin = chunk.Transform.Position;
        return FromDeckEnd ? origin + new Vector3(0, 0, chunk.m_Scale) : origin;
    }

    /// <summary>Puts the prop where its chunk says; the layout calls it after placing the chunks.</summary>
    public void Place(ChunksSpawner spawner) => Transform.Position = Base(spawner) + Offset;
}
