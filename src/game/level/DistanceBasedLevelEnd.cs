using System.Numerics;
using Slingline.Game.Feedbacks;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Level;

/// <summary>
/// A row of numbered, palette-coloured blocks along the level end's z axis (built while editing)
/// and a trigger that throws confetti when the player arrives. Nothing scores the row.
/// </summary>
public sealed class DistanceBasedLevelEnd : Component, ITriggerEnter, ITemplateSpawner
{
    [Limit(0, 1000)] public int LEBlocksToSpawn;
    public distanceBasedLEBlock? LEBlock;
    public float zOffset;
    public RainbowColorsSO? RainbowColorsSO;
    public RainbowColorsSO.getColorMethods Method;
    /// <summary>Set when the player enters the trigger; for the designer to see.</summary>
    public bool CanlevelEnd;
    /// <summary>The number on the furthest block the player has reached this load; -1 before any.</summary>
    [NotSerialized] public int HighestReached = -1;
    public List<distanceBasedLEBlock> SpawnedBlocks = new();
    public FeedbackPlayer? ConfettiFX;

    public (SceneObject? Template, IEnumerable<SceneObject> Copies) Spawned
        => (LEBlock?.Object, SpawnedBlocks.Where(b => b is { IsDestroyed: false }).Select(b => b.Object));

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        CanlevelEnd = true;
        Require(ConfettiFX, nameof(ConfettiFX)).PlayFeedbacks();
    }

    /// <summary>Appends LEBlocksToSpawn blocks; the ones already there stay, so a second spawn doubles the row.</summary>
    [SceneCallable]
    public void SpawnLEBlocks()
    {
        var template = Require(LEBlock, nameof(LEBlock));
        var palette = Require(RainbowColorsSO, nameof(RainbowColorsSO));
        for (int i = 0; i < LEBlocksToSpawn; i++)
        {
            var copy = World.Pool().Spawn(template.Object, Transform);
            // names must differ for references to tell blocks apart, also after a second spawn
            copy.Name = ChildNames.Free(Transform, $"{template.Object.Name} {i}", copy);
            copy.Transform.LocalPosition = new Vector3(0, 0, zOffset * i);
            var block = copy.GetComponent<distanceBasedLEBlock>() ?? throw new InvalidOperationException(
                $"DistanceBasedLevelEnd on '{World.PathOf(Object)}': the copy of '{template.Object.Name}' has no distanceBasedLEBlock on its root");
            block.InitializeBlock(10 * i, palette.GetNextColor(Method, i, true));
            SpawnedBlocks.Add(block);
        }
    }

    /// <summary>Re-places, renumbers and recolours the row in list order.</summary>
    [SceneCallable]
    public void RefreshBlocks()
    {
        var palette = Require(RainbowColorsSO, nameof(RainbowColorsSO));
        for (int i = 0; i < SpawnedBlocks.Count; i++)
        {
            var block = Require(SpawnedBlocks[i], $"{nameof(SpawnedBlocks)}[{i}]");
            block.Transform.LocalPosition = new Vector3(0, 0, zOffset * i);
            block.InitializeBlock(10 * i, palette.GetNextColor(Method, i, true));
        }
    }

    [SceneCallable]
    public void DestryLEBlocks()
    {
        foreach (var block in SpawnedBlocks)
            if (block != null && !block.IsDestroyed) World.DestroyImmediate(block.Object);
        SpawnedBlocks.Clear();
    }

    /// <summary>Told by a block when its effect plays; nothing listens yet.</summary>
    [SceneCallable]
    public void PlayerLevelEnded() { }
}
