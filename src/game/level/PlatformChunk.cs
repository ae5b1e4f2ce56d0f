using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Level;

/// <summary>
/// One floating platform: a deck scaled along z, a column scaled along y, an anchor for the
/// grapple point, and the landing and scale-back feedbacks. The chunk layout numbers, scales and
/// places it; the player's brain reports landings to it.
/// </summary>
public class PlatformChunk : Component, IAwake
{
    public ChunksSpawner? cs;
    public bool platformInitialized;
    public int ChunkNumberID;

    public Transform? MeshHolder;
    public Transform? HeightHolder;
    public Transform? GrapplePoint;
    public SceneObject? GrapplePrefab;

    public float m_Scale;
    public float Height = 15;

    public FeedbackPlayer? PlayerLandedFB;
    public FeedbackPlayer? PlatformScaleBackFB;

    bool alreadyScaledBackwards;

    public bool ScaleChunkBackwards;
    public bool BlockPlayer;
    public float BlockPlayerDistance;

    public float Scale
    {
        get => m_Scale;
        set
        {
            m_Scale = value;
            UpdateMeshScale();
        }
    }

    /// <summary>The scale-back has been done (it plays its feedback at most once).</summary>
    public bool AlreadyScaledBackwards => alreadyScaledBackwards;

    public void Awake()
    {
        cs = GetComponentInParent<ChunksSpawner>();
        // one grapple point waits in the pool for each chunk up to this one, made with the level rather
        // than in play; the copies a reload finds waiting count, so replays make no more
        if (GrapplePrefab != null && !GrapplePrefab.IsDestroyed)
            World.Pool().Prewarm(GrapplePrefab, (cs?.PlatformChunks.IndexOf(this) ?? 0) + 1);
    }

    public void InitializeChunk(int ID, float ChunkScale, float ChunkHeight, bool ScaleBack, bool shouldBlockPlayer, float BlockPlayerAt)
    {
        BlockPlayerDistance = BlockPlayerAt;
        ChunkNumberID = ID;
        BlockPlayer = shouldBlockPlayer;
        platformInitialized = true;
        m_Scale = ChunkScale;
        UpdateMeshScale();
        Height = ChunkHeight;
        ScaleChunkBackwards = ScaleBack;
        UpdateMeshScale();
    }

    public void UpdateChunk(float ChunkScale, float ChunkHeight)
    {
        m_Scale = ChunkScale;
        UpdateMeshScale();
        Height = ChunkHeight;
        UpdateMeshScale();
    }

    public virtual void PlayerLanded(Vector3 Pos)
    {
        World.Log.Info("player landed l2");
        Require(PlayerLandedFB, nameof(PlayerLandedFB)).PlayFeedbacks(Pos, 1f);
        if (ScaleChunkBackwards && !alreadyScaledBackwards)
        {
            ScalePlatformBackward();
            Spawner.HideAllPreviousChunks(ChunkNumberID);
        }
        World.Log.Info("player landed l3");
    }

    /// <summary>A new grapple point at the anchor, as a child of the chunk, its visible mesh hidden.</summary>
    public virtual SceneObject? SpawnGrapplePoint()
    {
        var prefab = Require(GrapplePrefab, nameof(GrapplePrefab));
        var anchor = Require(GrapplePoint, nameof(GrapplePoint));
        var copy = World.Pool().Spawn(prefab, Transform.Position, Quaternion.Identity, Transform);
        copy.Transform.Position = anchor.Position;
        // the same search as the reveal at the edge, so the renderer hidden here is the one shown there
        var mesh = copy.GetComponentInChildren<MeshRenderer>()
            ?? throw new InvalidOperationException($"PlatformChunk on '{World.PathOf(Object)}': grapple template '{prefab.Name}' has no MeshRenderer");
        mesh.Enabled = false;
        return copy;
    }

    [SceneCallable]
    public void ScalePlatformBackward()
    {
        Spawner.HideAllPreviousChunks(ChunkNumberID);
        if (alreadyScaledBackwards) return;
        if (PlatformScaleBackFB != null) PlatformScaleBackFB.PlayFeedbacks(Transform.Position, 1f);
        alreadyScaledBackwards = true;
    }

    void UpdateMeshScale()
    {
        if (MeshHolder == null) return;
        MeshHolder.LocalScale = new Vector3(1, 1, m_Scale);
        Require(HeightHolder, nameof(HeightHolder)).LocalScale = new Vector3(1, Height, 1);
    }

    // Chunks laid out while editing were never awake, so the spawner is looked up when first needed.
    ChunksSpawner Spawner => cs ??= Require(GetComponentInParent<ChunksSpawner>(), nameof(cs));
}
