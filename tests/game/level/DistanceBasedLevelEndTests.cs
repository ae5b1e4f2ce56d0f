/*
 * Checks the row of numbered, coloured blocks at a level's end, both as an editing operation and
 * as it reacts in play. A nested fixture builds one level end with its palette, block template and
 * confetti, and tests drive it through static editing calls that spawn, refresh, respawn or
 * destroy the row. The results are read from the level end's own block list. The reactions to an
 * arriving body and a block's effect are called directly, and recording feedbacks show what was
 * played.
 */
using System.Numerics;
using Slingline.Game.Feedbacks;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

public class DistanceBasedLevelEndTests
{
    /// <summary>A level end with a three-material palette and a block template, read from scene text as a designer writes it.</summary>
    sealed class Row : IDisposable
    {
        public readonly TestWorld T = new(null, null, 1, typeof(DistanceBasedLevelEnd).Assembly);
        public readonly DistanceBasedLevelEnd End;
        public readonly RainbowColorsSO Palette = new();
        public readonly RecordingFeedback Confetti;

        public Row(int count, float zOffset, RainbowColorsSO.getColorMethods method = RainbowColorsSO.getColorMethods.Sequential)
        {
            // Three separate instances, so a block's material tells by identity which palette
            // entry it was given.
            for (int i = 0; i < 3; i++) Palette.MaterialsList.Add(new Material());
            T.World.Assets.Add("Rainbow", Palette);
            // References are written as paths from the root of this text, such as Block/Label for
            // the counter. The first object read becomes the template for the blocks.
            var block = SceneFile.ReadText(T.World, """
                {"objects": [{"name": "Block", "components": [
                    {"type": "MeshRenderer"}, {"type": "FeedbackPlayer"},
                    {"type": "distanceBasedLEBlock", "CounterText": {"ref": "Block/Label", "component": "WorldLabel"},
                     "levelEndFXFB": {"ref": "Block", "component": "FeedbackPlayer"}, "mr": {"ref": "Block", "component": "MeshRenderer"}}],
                  "children": [{"name": "Label", "components": [{"type": "WorldLabel"}]}]}]}
                """)[0];
            var root = T.Spawn("Level End");
            root.AddComponent<BoxCollider>().isTrigger = true;
            var fx = T.World.CreateObject("Confetti", root.Transform);
            // Player and recorder share one object, so what the level end plays through the
            // FeedbackPlayer shows up in the recorder's list.
            var player = fx.AddComponent<FeedbackPlayer>();
            Confetti = fx.AddComponent<RecordingFeedback>();
            End = root.AddComponent<DistanceBasedLevelEnd>();
            End.LEBlock = block.GetComponent<distanceBasedLEBlock>();
            End.LEBlocksToSpawn = count;
            End.zOffset = zOffset;
            End.RainbowColorsSO = Palette;
            End.Method = method;
            End.ConfettiFX = player;
            // A frame passes with the fields already set, before a test touches the level end.
            T.Frames(1);
        }

        public IReadOnlyList<SceneObject> Roots => new[] { End.Object };
        public void Spawn() => LevelEndEditing.EndRowSpawn(T.World, Roots);
        /// <summary>
        /// This query and the next run again whenever they are enumerated, so after an edit they
        /// show the new state.
        /// </summary>
        public IEnumerable<float> Zs => End.SpawnedBlocks.Select(b => b.Transform.LocalPosition.Z);
        public IEnumerable<string> Labels => End.SpawnedBlocks.Select(b => b.Counter!.Text);
        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Block i lies at i x zOffset and is labelled 10 x i. Sequential colouring starts one past the
    /// block's index and wraps, (i + 1) mod 3, so blocks 0 to 4 take materials 1, 2, 0, 1, 2.
    /// </summary>
    [Fact]
    public void Five_blocks_four_apart_are_numbered_by_tens_and_coloured_in_palette_order_with_distinct_names()
    {
        using var r = new Row(5, 4);
        r.Spawn();
        Assert.Equal(new[] { 0f, 4, 8, 12, 16 }, r.Zs);
        Assert.Equal(new[] { "0", "10", "20", "30", "40" }, r.Labels);
        var m = r.Palette.MaterialsList;
        Assert.Equal(new[] { m[1], m[2], m[0], m[1], m[2] }, r.End.SpawnedBlocks.Select(b => b.Renderer!.material));
        Assert.Equal(5, r.End.SpawnedBlocks.Select(b => b.Object.Name).Distinct().Count());
        Assert.All(r.End.SpawnedBlocks, b => Assert.Same(r.End, b.Owner));
    }

    [Fact]
    public void Spawning_twice_doubles_the_row_a_refresh_spreads_it_and_a_destroy_empties_it()
    {
        using var r = new Row(5, 4);
        r.Spawn();
        // A second spawn appends with positions that start at 0 again, so the two rows overlap.
        // The refresh then counts through the whole list, which puts the last of ten blocks at z
        // 36 with label 90.
        r.Spawn();
        Assert.Equal(10, r.End.SpawnedBlocks.Count);
        Assert.Equal(new[] { 0f, 4, 8, 12, 16, 0, 4, 8, 12, 16 }, r.Zs);
        Assert.Equal(10, r.End.SpawnedBlocks.Select(b => b.Object.Name).Distinct().Count());

        LevelEndEditing.EndRowRefresh(r.T.World, r.Roots);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 4f * i), r.Zs);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (10 * i).ToString()), r.Labels);

        // The objects are kept aside because the destroy empties the list they come from.
        var blocks = r.End.SpawnedBlocks.Select(b => b.Object).ToList();
        LevelEndEditing.EndRowDestroy(r.T.World, r.Roots);
        Assert.Empty(r.End.SpawnedBlocks);
        Assert.All(blocks, o => Assert.True(o.IsDestroyed));
        // The confetti object is a child too, so children are told apart by component rather than
        // counted.
        Assert.DoesNotContain(r.End.Transform.Children, c => c.Object.GetComponent<distanceBasedLEBlock>() != null);
    }

    [Fact]
    public void No_blocks_to_spawn_spawns_nothing_and_a_respawn_is_idempotent()
    {
        using var empty = new Row(0, 4);
        empty.Spawn();
        Assert.Empty(empty.End.SpawnedBlocks);

        using var r = new Row(3, 6);
        // A respawn clears the row before it spawns: two in succession leave 3 blocks, not 6, and
        // the first also works with no row there. Children already marked destroyed are left out
        // of the count.
        LevelEndEditing.EndRowRespawn(r.T.World, r.Roots);
        LevelEndEditing.EndRowRespawn(r.T.World, r.Roots);
        Assert.Equal(new[] { 0f, 6, 12 }, r.Zs);
        Assert.Equal(3, r.End.Transform.Children.Count(c => c.Object.GetComponent<distanceBasedLEBlock>() != null && !c.Object.IsDestroyed));
    }

    [Fact]
    public void Random_colours_work_on_a_one_material_palette_and_never_repeat_the_blocks_own_index_otherwise()
    {
        using var r = new Row(12, 2, RainbowColorsSO.getColorMethods.Random);
        r.Spawn();
        var m = r.Palette.MaterialsList;
        // A block may not get the palette entry with its own index, which shows directly on the
        // first three blocks. Each material is thus barred from one of them, so no single material
        // can fill the row and the next check holds for any draw.
        for (int i = 0; i < 3; i++) Assert.NotSame(m[i], r.End.SpawnedBlocks[i].Renderer!.material);
        Assert.True(r.End.SpawnedBlocks.Select(b => b.Renderer!.material).Distinct().Count() > 1);

        // Material 0 alone remains, which is block 0's own index, so the ban has to give way here.
        r.Palette.MaterialsList.RemoveRange(1, 2);
        LevelEndEditing.EndRowRefresh(r.T.World, r.Roots); // one material: it is the only answer, not an endless redraw
        Assert.All(r.End.SpawnedBlocks, b => Assert.Same(m[0], b.Renderer!.material));
    }

    /// <summary>
    /// The handler is called directly, with no physics. The object tagged Floor must neither set
    /// the flag nor play anything; the player arriving twice plays twice while the flag stays set.
    /// </summary>
    [Fact]
    public void Only_the_player_arriving_sets_the_flag_and_throws_confetti_every_time()
    {
        using var r = new Row(1, 4);
        var other = r.T.Spawn("Crate");
        other.Tag = "Floor";
        r.End.OnTriggerEnter(other.AddComponent<SphereCollider>());
        Assert.False(r.End.CanlevelEnd);
        Assert.Empty(r.Confetti.Plays);

        var player = r.T.Spawn("Player");
        player.Tag = "Player";
        var body = player.AddComponent<SphereCollider>();
        r.End.OnTriggerEnter(body);
        r.End.OnTriggerEnter(body);
        Assert.True(r.End.CanlevelEnd);
        Assert.Equal(2, r.Confetti.Plays.Count);
    }

    [Fact]
    public void A_blocks_effect_plays_at_the_block_and_a_missing_palette_is_named()
    {
        using var r = new Row(2, 5);
        r.Spawn();
        // The root moves after the blocks were laid. Block 1 has local z 5, so it now lies at 50 +
        // 5 = 55, and the effect has to use that world position.
        r.End.Transform.Position = new Vector3(0, 1, 50);
        var block = r.End.SpawnedBlocks[1];
        var fx = block.Object.AddComponent<RecordingFeedback>();
        block.LevelEndFX();
        Assert.Equal(new Vector3(0, 1, 55), Assert.Single(fx.Plays).at);

        r.End.RainbowColorsSO = null;
        // A spawn without a palette has to stop with an exception that names the unset field.
        var e = Assert.Throws<InvalidOperationException>(() => r.Spawn());
        Assert.Contains("RainbowColorsSO", e.Message);
    }
}
