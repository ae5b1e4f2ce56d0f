/*
 * Checks how a single PlatformChunk stores its setup, reacts to a landing, hides the chunks before
 * it and spawns grapple points. Each test makes its own SpawnerRig, lays out a few chunks and then
 * calls one of them directly, so no player or physics is involved. Results are read from the
 * holders' scales, the recording feedbacks, the active state of neighbouring chunks and the
 * world's log. A landing leads to the scale-back only when the chunk's flag is set, and that path
 * reaches the other chunks through the spawner, so those tests need a layout with several chunks.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Tests.Level;

public class PlatformChunkTests
{
    /// <summary>
    /// The arguments land in this order: number 3, deck length 5 as the mesh holder's Z scale,
    /// column height 15 as the height holder's Y scale, scale-back flag, block flag, block
    /// distance. The two flags differ so that swapping them would fail.
    /// </summary>
    [Fact]
    public void Initialize_sets_number_flags_and_both_holders()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(1);
        var c = rig.Chunks[0];

        c.InitializeChunk(3, 5, 15, false, true, 3.75f);

        Assert.Equal(new Vector3(1, 1, 5), c.MeshHolder!.LocalScale);
        Assert.Equal(new Vector3(1, 15, 1), c.HeightHolder!.LocalScale);
        Assert.Equal((3, true, 3.75f, true, false), (c.ChunkNumberID, c.BlockPlayer, c.BlockPlayerDistance, c.platformInitialized, c.ScaleChunkBackwards));
    }

    [Fact]
    public void Scale_changes_only_the_deck_and_UpdateChunk_leaves_flags_and_number()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(2);
        var c = rig.Chunks[1];
        c.InitializeChunk(1, 5, 12, true, true, 3.75f);

        // The setter touches the mesh holder's Z alone, so the column keeps the 12 from
        // InitializeChunk. UpdateChunk then writes both scales.
        c.Scale = 8;
        Assert.Equal((8f, new Vector3(1, 1, 8), new Vector3(1, 12, 1)), (c.Scale, c.MeshHolder!.LocalScale, c.HeightHolder!.LocalScale));

        c.UpdateChunk(2, 30);
        Assert.Equal((new Vector3(1, 1, 2), new Vector3(1, 30, 1)), (c.MeshHolder.LocalScale, c.HeightHolder.LocalScale));
        Assert.Equal((1, true, true, 3.75f), (c.ChunkNumberID, c.ScaleChunkBackwards, c.BlockPlayer, c.BlockPlayerDistance));
    }

    [Fact]
    public void Without_a_deck_holder_the_scales_stay_as_they_are()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(1);
        var c = rig.Chunks[0];
        // Kept in a local because the chunk's own reference is cleared below, yet the column's
        // scale must still be read at the end.
        var column = c.HeightHolder!;
        c.MeshHolder = null;
        c.HeightHolder = null; // not even looked at

        c.InitializeChunk(0, 9, 40, false, false, 0);
        c.Scale = 2;

        // The column still has the 15 it got from the layout, not the 40 just passed in. The
        // values themselves are stored all the same, as the next check shows.
        Assert.Equal(new Vector3(1, 15, 1), column.LocalScale);
        Assert.Equal((2f, 40f, true), (c.m_Scale, c.Height, c.platformInitialized));
    }

    [Fact]
    public void Landing_writes_its_two_lines_and_plays_the_landing_feedback_at_the_position()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(3);
        var c = rig.Chunks[2];
        // Drops whatever the layout logged, so the exact comparison below sees the landing's lines
        // only.
        rig.T.ClearLog();

        c.PlayerLanded(new Vector3(1, 2, 3));

        Assert.Equal(new[] { "player landed l2", "player landed l3" }, rig.T.Lines);
        Assert.Equal(new[] { (new Vector3(1, 2, 3), 1f) }, SpawnerRig.Landed(c).Plays);
        Assert.All(rig.Chunks, x => Assert.True(x.Object.ActiveSelf)); // no scale-back set: nothing hidden
        Assert.Empty(SpawnerRig.ScaledBack(c).Plays);
    }

    /// <summary>
    /// Landing on chunk 4 hides chunks 0 to 3 and leaves 4 and 5 shown. Landing on chunk 0 has
    /// nothing to hide, but still plays the feedback and marks the chunk.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    public void A_scale_back_landing_hides_the_earlier_chunks_and_plays_its_feedback_once(int landedOn, int hidden)
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(6);
        var c = rig.Chunks[landedOn];
        rig.Spawner.PlatformInfos[landedOn].ScaleBack = true;
        // The flag sits on the record, and the chunk gets it only when the layout runs again. The
        // chunk was fetched before this, so the test also relies on the layout keeping the same
        // instance.
        rig.Spawner.OnTuningEdit();

        c.PlayerLanded(new Vector3(0, 1, 80));

        for (int i = 0; i < 6; i++) Assert.Equal(i >= hidden, rig.Chunks[i].Object.ActiveSelf);
        var plays = SpawnerRig.ScaledBack(c).Plays;
        // The scale-back plays at the chunk's own position, unlike the landing feedback, which
        // plays at the landing point.
        Assert.Equal(new[] { (c.Transform.Position, 1f) }, plays);
        Assert.True(c.AlreadyScaledBackwards);

        // a second landing plays the landing feedback only; the scale-back does not run again
        c.PlayerLanded(new Vector3(0, 1, 81));
        Assert.Equal(2, SpawnerRig.Landed(c).Plays.Count);
        Assert.Single(plays);
    }

    [Fact]
    public void Scaling_back_again_hides_again_but_plays_no_feedback()
    {
        using var rig = new SpawnerRig();
        rig.LayoutEvenly(4);
        var c = rig.Chunks[3];
        c.ScalePlatformBackward();
        rig.Chunks[1].Object.SetActive(true); // shown again by something else

        // A direct call does its hiding each time, so chunk 1 disappears again. Only the feedback
        // is limited to the first call, which is why one play remains.
        c.ScalePlatformBackward();

        Assert.False(rig.Chunks[1].Object.ActiveSelf);
        Assert.Single(SpawnerRig.ScaledBack(c).Plays);
    }

    [Fact]
    public void Without_a_scale_back_feedback_the_chunk_still_counts_as_scaled_back()
    {
        using var rig = new SpawnerRig(withScaleBackFB: false);
        rig.LayoutEvenly(3);
        var c = rig.Chunks[2];
        // Set straight on the chunk rather than through its record, so no second layout is needed.
        c.ScaleChunkBackwards = true;

        c.PlayerLanded(Vector3.Zero);

        Assert.True(c.AlreadyScaledBackwards);
        Assert.False(rig.Chunks[1].Object.ActiveSelf);
        Assert.Empty(rig.T.Errors);
        // initialising again keeps it scaled back
        c.InitializeChunk(2, 5, 15, true, false, 3.75f);
        Assert.True(c.AlreadyScaledBackwards);
    }

    [Fact]
    public void A_chunk_laid_out_while_editing_finds_its_spawner_when_it_first_needs_it()
    {
        using var rig = new SpawnerRig();
        var w = rig.World;
        var level = w.CreateDetached("Level");
        var spawner = new ChunksSpawner { PlatformChunkPrefab = rig.Spawner.PlatformChunkPrefab };
        // The level object stays detached and never joins the scene, so its chunks are not woken
        // and hold no spawner reference until the scale-back looks it up.
        level.AddComponent(spawner);
        for (int i = 0; i < 3; i++) spawner.PlatformInfos.Add(new ChunksSpawner.PlatformChunkInfo { PreDistance = 20 });
        spawner.OnTuningEdit();
        var last = spawner.PlatformChunks[2];
        Assert.Null(last.cs); // never awake

        last.ScalePlatformBackward();

        Assert.Same(spawner, last.cs);
        Assert.False(spawner.PlatformChunks[0].Object.ActiveSelf);
        Assert.False(spawner.PlatformChunks[1].Object.ActiveSelf);
    }

    [Fact]
    public void Every_landing_spawns_a_new_hidden_grapple_point_at_the_anchor_as_a_child()
    {
        using var rig = new SpawnerRig();
        rig.Layout((10, 5));
        var c = rig.Chunks[0];
        c.Transform.Rotation = Mathx.Euler(new Vector3(0, 30, 0)); // the copy still comes unrotated

        var first = c.SpawnGrapplePoint()!;
        var second = c.SpawnGrapplePoint()!;

        Assert.NotSame(first, second);
        foreach (var g in new[] { first, second })
        {
            Assert.Same(c.Transform, g.Transform.Parent);
            Assert.True(Vector3.Distance(c.GrapplePoint!.Position, g.Transform.Position) < 1e-4f);
            // The copy's world rotation is identity although its parent is turned. Had it
            // inherited the 30 degrees, the dot product would be cos 15°, about 0.966.
            Assert.True(Quaternion.Dot(Quaternion.Identity, g.Transform.Rotation) > 0.99999f);
            Assert.False(g.GetComponentInChildren<MeshRenderer>()!.Enabled);
            Assert.True(rig.World.Pool().IsSpawned(g));
        }
    }

    [Fact]
    public void The_hidden_renderer_is_the_one_the_edge_reveal_finds_even_behind_an_inactive_first_child()
    {
        using var rig = new SpawnerRig();
        // a spare renderer on an inactive child that comes before the visible one
        var spare = rig.World.CreateDetached("Spare");
        spare.AddComponent(new MeshRenderer());
        spare.SetActive(false);
        spare.Transform.SetParent(rig.GrappleTemplate.Transform, false);
        // Placed first so that a search ignoring the active state would pick the spare and leave
        // the visible mesh showing. The template is changed before any grapple point is spawned
        // from it.
        spare.Transform.SetSiblingIndex(0);
        rig.LayoutEvenly(1);

        var g = rig.Chunks[0].SpawnGrapplePoint()!;

        var visual = g.Transform.Find("Visual")!.Object.GetComponent<MeshRenderer>()!;
        Assert.False(visual.Enabled, "the visible grapple point starts hidden");
        Assert.Same(visual, g.GetComponentInChildren<MeshRenderer>()); // what the reveal at the edge turns on
        Assert.True(g.Transform.Find("Spare")!.Object.GetComponent<MeshRenderer>()!.Enabled);
    }
}
