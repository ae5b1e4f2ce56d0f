/*
 * Checks how the spawner turns its list of records into chunks: their count, order, position,
 * scale and use of the pool. Each test lays records through a fresh rig, or edits them and calls
 * OnTuningEdit, then reads the chunks back in list order. Record index, chunk number and list
 * position are expected to agree. A relay reuses what is already laid, so several tests lay more
 * than once and compare objects or positions between the runs. The last two tests cover hiding,
 * judged by active state alone.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Tests.Level;

public class ChunksSpawnerTests
{
    /// <summary>
    /// Each pair is a gap and a scale. Gaps of 0, 20 and 25 add up to z 0, 20 and 45, and the block
    /// distance is three quarters of the scale, here 5 x 0.75 = 3.75.
    /// </summary>
    [Fact]
    public void Records_give_numbered_chunks_at_the_running_sum_of_their_gaps()
    {
        using var rig = new SpawnerRig();
        rig.Layout((0, 5), (20, 5), (25, 5));

        Assert.Equal(3, rig.Chunks.Count);
        for (int i = 0; i < 3; i++)
        {
            var c = rig.Chunks[i];
            Assert.Same(rig.Spawner.Transform, c.Transform.Parent);
            Assert.Equal((i, 3.75f, true), (c.ChunkNumberID, c.BlockPlayerDistance, c.platformInitialized));
            // Number and distance are written back into the record as well as onto the chunk, so
            // the two copies must match.
            Assert.Equal((i, 3.75f), (rig.Spawner.PlatformInfos[i].ChunkNumber, rig.Spawner.PlatformInfos[i].BlockDistance));
            Assert.Equal(new Vector3(1, 1, 5), c.MeshHolder!.LocalScale);
        }
        Assert.Equal(new[] { 0f, 20f, 45f }, rig.Chunks.Select(c => c.Transform.LocalPosition.Z));
        Assert.All(rig.Chunks, c => Assert.Equal(0f, c.Transform.LocalPosition.X));
        // distinct names, so a saved scene can refer to each chunk by its path
        Assert.Equal(3, rig.Chunks.Select(c => c.Object.Name).Distinct().Count());
    }

    /// <summary>
    /// The second record sets just its gap and ScaleBack, so it also shows the defaults: scale 5,
    /// height 15, no blocking. Scale 8 in the first gives a block distance of 6.
    /// </summary>
    [Fact]
    public void Records_pass_their_values_and_flags_to_their_chunks()
    {
        using var rig = new SpawnerRig();
        rig.Spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo { Scale = 8, Height = 4, BlockPlayer = true });
        rig.Spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo { PreDistance = 30, ScaleBack = true });
        rig.Spawner.OnTuningEdit();

        var (a, b) = (rig.Chunks[0], rig.Chunks[1]);
        Assert.Equal((8f, 4f, true, 6f, false), (a.Scale, a.Height, a.BlockPlayer, a.BlockPlayerDistance, a.ScaleChunkBackwards));
        Assert.Equal((5f, 15f, false, true), (b.Scale, b.Height, b.BlockPlayer, b.ScaleChunkBackwards));
        // Scale goes to the z of the mesh holder and height to the y of the height holder; the
        // other axes stay 1.
        Assert.Equal((new Vector3(1, 1, 8), new Vector3(1, 4, 1)), (a.MeshHolder!.LocalScale, a.HeightHolder!.LocalScale));
    }

    [Fact]
    public void Growing_keeps_the_chunks_and_shrinking_drops_only_those_past_the_last_record()
    {
        using var rig = new SpawnerRig();
        var pool = rig.World.Pool();
        rig.LayoutEvenly(3);
        // Stored as a list now, because a lazy query would read the chunks again after the later
        // layouts and compare them with themselves.
        var three = rig.Chunks.Select(c => c.Object).ToList();

        rig.LayoutEvenly(5);
        Assert.Equal(three, rig.Chunks.Take(3).Select(c => c.Object));
        Assert.Equal(5, pool.CountSpawned(rig.ChunkTemplate));
        var five = rig.Chunks.Select(c => c.Object).ToList();

        rig.LayoutEvenly(3);
        Assert.Equal(3, rig.Chunks.Count);
        Assert.Equal(three, rig.Chunks.Select(c => c.Object));
        // The counters sit on the objects, so they can be read after an object has left the chunk
        // list. Five spawns in total, three and then two, mean that the first three were kept and
        // not returned and taken again.
        Assert.Equal(new[] { 0, 0, 0, 1, 1 }, five.Select(o => o.GetComponent<PoolCalls>()!.Despawned));
        Assert.Equal(5, five.Sum(o => o.GetComponent<PoolCalls>()!.Spawned));
        Assert.Equal(3, pool.CountSpawned(rig.ChunkTemplate));
        Assert.Equal(new[] { 0, 1, 2 }, rig.Chunks.Select(c => c.ChunkNumberID));
        Assert.Equal(new[] { 0f, 20f, 40f }, rig.Chunks.Select(c => c.Transform.LocalPosition.Z));
        // Counts active children, so a returned object would not matter even if it still hung
        // under the spawner.
        Assert.Equal(3, rig.Spawner.Transform.Children.Count(t => t.Object.ActiveSelf));
    }

    /// <summary>
    /// Covers both ways to an empty level: nothing laid before, and two chunks in use that must go
    /// back to the pool.
    /// </summary>
    [Fact]
    public void With_no_records_an_edit_leaves_no_chunks()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(0);
        Assert.Empty(rig.Chunks);

        rig.LayoutEvenly(2);
        rig.LayoutEvenly(0);
        Assert.Empty(rig.Chunks);
        Assert.Equal(0, rig.World.Pool().CountSpawned(rig.ChunkTemplate));
    }

    [Fact]
    public void Editing_only_a_height_rescales_that_column_and_moves_nothing()
    {
        using var rig = new SpawnerRig();
        rig.Layout((0, 5), (20, 6), (25, 5));
        var before = rig.Chunks.Select(c => c.Transform.LocalPosition).ToList();

        // The record is changed in place and relaid. Height takes no part in the sum of gaps, so
        // positions hold while the second column goes from 15 to 22.
        rig.Spawner.PlatformInfos[1].Height = 22;
        rig.Spawner.OnTuningEdit();

        Assert.Equal(before, rig.Chunks.Select(c => c.Transform.LocalPosition));
        Assert.Equal(new[] { 15f, 22f, 15f }, rig.Chunks.Select(c => c.HeightHolder!.LocalScale.Y));
        Assert.Equal(new Vector3(1, 1, 6), rig.Chunks[1].MeshHolder!.LocalScale);
    }

    /// <summary>
    /// A relay sets x to 0 and z to the running sum but leaves y alone from the second chunk on:
    /// (5, 4, 99) becomes (0, 4, 20). The first chunk goes back to zero on all axes.
    /// </summary>
    [Fact]
    public void A_chunk_raised_by_hand_keeps_its_height_except_the_first()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(3);
        rig.Chunks[0].Transform.LocalPosition = new Vector3(2, 3, 0);
        rig.Chunks[1].Transform.LocalPosition = new Vector3(5, 4, 99);

        rig.Spawner.OnTuningEdit();

        Assert.Equal(new Vector3(0, 0, 0), rig.Chunks[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 4, 20), rig.Chunks[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 40), rig.Chunks[2].Transform.LocalPosition);
    }

    /// <summary>
    /// The number itself is excluded: 3 hides chunks 0 to 2 and leaves 3 and 4. Past the end, 50
    /// hides all five, and -1 hides none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(50, 5)]
    [InlineData(-1, 0)]
    public void HideAllPreviousChunks_hides_those_below_the_number(int latest, int hidden)
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(5);

        rig.Spawner.HideAllPreviousChunks(latest);

        Assert.Equal(Enumerable.Range(0, 5).Select(i => i >= hidden), rig.Chunks.Select(c => c.Object.ActiveSelf));
    }

    [Fact]
    public void Hiding_never_shows_a_chunk_again()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(4);
        // Chunk 3 lies above the number passed below; code that set the active state from a plain
        // comparison would switch it back on.
        rig.Chunks[3].Object.SetActive(false);

        rig.Spawner.HideAllPreviousChunks(2);

        Assert.Equal(new[] { false, false, true, false }, rig.Chunks.Select(c => c.Object.ActiveSelf));
    }
}
