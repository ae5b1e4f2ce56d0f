using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Level;

/// <summary>
/// A line of achievement blocks built while the level is edited, and the highest block the
/// player entered at play time. Nothing else in the game reads the result.
/// </summary>
public sealed class LevelEndMechanic : Component, ITemplateSpawner
{
    public SOLevelEndSettings? LevelEndSettings;
    [Limit(0, 1000)] public int SpawnNumber;
    public AchievementBlock? AchievementBlockPrefab;
    public Vector3 InitialStartDistance;
    /// <summary>The highest block key entered; starts at 0 in every level.</summary>
    public int lastEnteredBlockInt;
    /// <summary>Whether any block was entered: tells "block 0 entered" from "no block entered".</summary>
    public bool anyBlockEntered;

    /// <summary>The blocks are the children that carry an achievement block, as <see cref="ClearAll"/> finds them.</summary>
    public (SceneObject? Template, IEnumerable<SceneObject> Copies) Spawned
        => (AchievementBlockPrefab?.Object, Transform.Children.Select(c => c.Object).Where(o => o.GetComponent<AchievementBlock>() != null));

    /// <summary>Builds the line: block k at InitialStartDistance + k × SpawnOffset with key k's look.</summary>
    internal void SetValues()
    {
        var settings = Require(LevelEndSettings, nameof(LevelEndSettings));
        var prefab = Require(AchievementBlockPrefab, nameof(AchievementBlockPrefab));
        for (int k = 0; k < SpawnNumber; k++)
        {
            var copy = World.Pool().Spawn(prefab.Object, Transform);
            copy.Name = ChildNames.Free(Transform, $"{prefab.Object.Name} {k}", copy);
            var block = copy.GetComponent<AchievementBlock>() ?? throw new InvalidOperationException(
                $"LevelEndMechanic on '{World.PathOf(Object)}': the copy of '{prefab.Object.Name}' has no AchievementBlock on its root");
            if (!settings.LevelEndValues.TryGetValue(k, out var value))
                throw new KeyNotFoundException($"LevelEndMechanic on '{World.PathOf(Object)}': LevelEndSettings has no entry for key {k} (SpawnNumber is {SpawnNumber})");
            block.SetData(Require(value.mat, $"LevelEndValues[{k}].mat"), value.DisplayValue, k, this);
            copy.Transform.LocalPosition = InitialStartDistance + settings.SpawnOffset * k;
        }
    }

    /// <summary>Destroys every direct child carrying an achievement block; other children stay.</summary>
    internal void ClearAll()
    {
        // collect first: destroying detaches the child from the list being walked
        var blocks = new List<SceneObject>();
        foreach (var child in Transform.Children)
            if (child.Object.GetComponent<AchievementBlock>() != null) blocks.Add(child.Object);
        foreach (var o in blocks) World.DestroyImmediate(o);
    }

    [SceneCallable]
    public void LastEnteredBlock(int EnterendBlockInt)
    {
        anyBlockEntered = true;
        if (lastEnteredBlockInt < EnterendBlockInt) lastEnteredBlockInt = EnterendBlockInt;
    }

    [SceneCallable]
    public void PlayerFinishedEndSequence() { }

    /// <summary>Shows the title of <paramref name="block"/> and hides the other gates' titles.</summary>
    public void ShowOnlyTitleOf(AchievementBlock block)
    {
        foreach (var child in Transform.Children)
            if (child.Object.GetComponent<AchievementBlock>() is { TitleDisplay: { } title } gate)
                title.Enabled = gate == block;
    }
}
