using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>The chunk layout as an editing operation on a scene file.</summary>
public static class ChunkLayoutEditing
{
    /// <summary>
    /// Runs the layout of every <see cref="ChunksSpawner"/> in the scene, then puts every prop with
    /// a <see cref="ChunkAnchor"/> where its chunk now is. Everything is checked first, so a scene
    /// the layout can't handle fails with its reason before anything changes. Spawned copies (chunks,
    /// end rows, achievement walls) stay or become template copies, so the file keeps only what
    /// differs from the template.
    /// </summary>
    [EditOperation("layout", Description = "number, scale and place the platform chunks of every ChunksSpawner, and the props anchored to them")]
    public static void Layout(World world, IReadOnlyList<SceneObject> roots)
    {
        var spawners = new List<ChunksSpawner>();
        var anchors = new List<ChunkAnchor>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(spawners, includeInactive: true);
            root.GetComponentsInChildren(anchors, includeInactive: true);
        }
        if (spawners.Count == 0) throw new InvalidOperationException("the scene has no ChunksSpawner to lay out");
        foreach (var s in spawners) Check(world, roots, s);
        if (anchors.Count > 0 && spawners.Count > 1)
            throw new InvalidOperationException($"{anchors.Count} ChunkAnchor(s) name chunks by number, but the scene has {spawners.Count} ChunksSpawners; anchors need exactly one");
        foreach (var a in anchors)
            if (a.Problem(spawners[0]) is { } problem) throw new InvalidOperationException(problem);
        foreach (var s in spawners) s.OnTuningEdit();
        TemplateSpawners.AdoptCopies(world, roots);
        // parents before children (the order of the tree), so a prop anchored inside another lands right
        foreach (var a in anchors) a.Place(spawners[0]);
    }

    static void Check(World world, IReadOnlyList<SceneObject> roots, ChunksSpawner s)
    {
        var where = $"ChunksSpawner on '{World.PathOf(s.Object)}'";
        if (s.Holes() is [var hole, ..]) throw new InvalidOperationException($"{where}: {hole.Problem}");
        for (int i = 0; i < s.PlatformChunks.Count; i++)
        {
            var c = s.PlatformChunks[i];
            if (c.Object.Parent != s.Object)
                throw new InvalidOperationException($"{where}: PlatformChunks[{i}] ('{World.PathOf(c.Object)}') is not a child of the spawner");
            var first = s.PlatformChunks.IndexOf(c);
            if (first != i)
                throw new InvalidOperationException($"{where}: PlatformChunks[{i}] is '{World.PathOf(c.Object)}' again, already PlatformChunks[{first}]; each chunk fills one slot");
        }
        // the chunks past the last record go: refuse if anything else in the scene points into them
        var broken = new List<string>();
        for (int i = s.PlatformInfos.Count; i < s.PlatformChunks.Count; i++)
            foreach (var r in SceneReferences.Into(world, roots, s.PlatformChunks[i].Object))
                if (r.Holder != s || !r.Field.StartsWith(nameof(ChunksSpawner.PlatformChunks) + "[", StringComparison.Ordinal))
                    broken.Add($"{r.Holder.GetType().Name} on '{World.PathOf(r.Holder.Object)}'.{r.Field} -> '{World.PathOf(r.Target)}'");
        if (broken.Count > 0)
            throw new InvalidOperationException($"{where}: removing chunks {s.PlatformInfos.Count} to {s.PlatformChunks.Count - 1} would break "
                + $"{broken.Count} reference(s) into them; point these elsewhere first: {string.Join("; ", broken)}");
        // a shrink keeps the first chunks and makes none
        if (s.PlatformInfos.Count > s.PlatformChunks.Count && s.PlatformChunkPrefab == null)
            throw new InvalidOperationException($"{where}: PlatformChunkPrefab is missing, and new chunks are needed");
    }
}
