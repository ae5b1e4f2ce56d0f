/*
 * Tests the wall of achievement blocks at the end of a level: building and clearing it as an
 * editing operation, recording which block the player reached, and the effect a block plays. Wall
 * assembles a LevelEndMechanic, its settings and a block template in code. Build copies the
 * template under the mechanic, one block per key, and every block refers back to the mechanic as
 * its owner. Entries are then simulated by calling OnTriggerEnter directly, and the mechanic keeps
 * the highest key.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

public class AchievementBlockTests
{
    /// <summary>A wall of blocks built in code: a block template with a trigger, mesh, title and confetti.</summary>
    sealed class Wall : IDisposable
    {
        public readonly TestWorld T = new(null, null, 1, typeof(LevelEndMechanic).Assembly);
        public readonly LevelEndMechanic Mechanic;
        public readonly SOLevelEndSettings Settings = new() { SpawnOffset = new Vector3(0, 2, 0) };
        public readonly SceneObject Confetti;
        public readonly Material[] Mats = { new(), new(), new(), new() };

        public Wall(int count = 3)
        {
            // Only keys 0 to 3 get an entry, so a wall of more than four blocks runs into a
            // missing key.
            for (int k = 0; k < 4; k++) Settings.LevelEndValues[k] = new SOLevelEndSettings.LevelEndValue { mat = Mats[k], DisplayValue = $"TITLE {k}" };
            Confetti = T.World.CreateDetached("Confetti");
            Confetti.AddComponent<ParticleSystem>();
            // The template stays detached from the scene; only its copies appear under the
            // mechanic.
            var block = T.World.CreateDetached("Block");
            var box = block.AddComponent<BoxCollider>();
            box.isTrigger = true;
            var title = T.World.CreateObject("Title", block.Transform);
            // The title starts tilted by 40 degrees, so ending upright is a real change that the
            // animation has to make.
            title.Transform.LocalRotation = Mathx.Euler(0, 0, 40);
            var ab = block.AddComponent<AchievementBlock>();
            ab.Mesh = block.AddComponent<MeshRenderer>();
            ab.TitleDisplay = title.AddComponent<WorldLabel>();
            ab.Confetti = Confetti;
            var root = T.Spawn("Wall");
            Mechanic = root.AddComponent<LevelEndMechanic>();
            Mechanic.LevelEndSettings = Settings;
            Mechanic.AchievementBlockPrefab = ab;
            Mechanic.SpawnNumber = count;
            Mechanic.InitialStartDistance = new Vector3(0, 0, 10);
            T.Frames(1);
        }

        /// <summary>
        /// Searches again on each use, so it reflects the latest build or clear. A list kept in a
        /// local variable is a snapshot.
        /// </summary>
        public List<AchievementBlock> Blocks => Mechanic.Object.GetComponentsInChildren<AchievementBlock>();
        // the build and the clear are editing operations, run as `slingline-tools edit` runs them
        public void Build() => LevelEndEditing.AchievementsBuild(T.World, new[] { Mechanic.Object });
        public void Clear() => LevelEndEditing.AchievementsClear(T.World, new[] { Mechanic.Object });

        /// <summary>
        /// Makes a collider whose object carries the given tag, since the tag is what a block uses
        /// to tell the player from anything else.
        /// </summary>
        public Collider Tagged(string tag)
        {
            var o = T.Spawn(tag);
            o.Tag = tag;
            return o.AddComponent<SphereCollider>();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Building_places_each_key_by_the_settings_and_gives_it_its_look_and_owner()
    {
        using var w = new Wall();
        w.Build();

        var blocks = w.Blocks;
        // A block stands at InitialStartDistance plus its key times SpawnOffset: for key 2, (0, 0,
        // 10) + 2 x (0, 2, 0) = (0, 4, 10).
        Assert.Equal(new[] { new Vector3(0, 0, 10), new Vector3(0, 2, 10), new Vector3(0, 4, 10) }, blocks.Select(b => b.Transform.LocalPosition));
        Assert.Equal(new[] { 0, 1, 2 }, blocks.Select(b => b.KeyIndex));
        Assert.Equal(w.Mats.Take(3), blocks.Select(b => b.Mesh!.material));
        Assert.Equal(new[] { "TITLE 0", "TITLE 1", "TITLE 2" }, blocks.Select(b => b.TitleDisplay!.Text));
        Assert.All(blocks, b => Assert.Same(w.Mechanic, b.lem));
        Assert.Equal(3, blocks.Select(b => b.Object.Name).Distinct().Count()); // references must tell them apart
    }

    [Fact]
    public void Building_twice_doubles_the_line_and_clearing_removes_every_block_but_keeps_other_children()
    {
        using var w = new Wall();
        var keep = w.T.World.CreateObject("Sign", w.Mechanic.Transform);
        w.Build();
        // A build does not replace what is there. The second one starts at key 0 again, so every
        // position is taken twice, yet the names must still differ across both builds.
        w.Build();
        Assert.Equal(6, w.Blocks.Count);
        Assert.Equal(2, w.Blocks.Count(b => b.Transform.LocalPosition == new Vector3(0, 2, 10)));
        Assert.Equal(6, w.Blocks.Select(b => b.Object.Name).Distinct().Count());

        w.Clear();

        Assert.Empty(w.Blocks);
        Assert.Equal(new[] { keep }, w.Mechanic.Transform.Children.Select(c => c.Object));
    }

    [Fact]
    public void A_key_missing_from_the_settings_stops_the_build_there_and_keeps_the_blocks_built()
    {
        // Six blocks are asked for but the settings end at key 3, so the lookup fails on the fifth
        // block and key 5 is not reached.
        using var w = new Wall(count: 6);
        var e = Assert.Throws<KeyNotFoundException>(() => w.Build());
        Assert.Contains("no entry for key 4", e.Message);
        // keys 0 to 3 are built; the copy for key 4 was spawned before the lookup failed
        Assert.Equal(new[] { "TITLE 0", "TITLE 1", "TITLE 2", "TITLE 3", "" }, w.Blocks.Select(b => b.TitleDisplay!.Text));
    }

    [Fact]
    public void Entries_keep_the_highest_key_tell_block_zero_from_none_and_ignore_anyone_but_the_player()
    {
        using var w = new Wall(count: 4);
        w.Build();
        var blocks = w.Blocks;
        var player = w.Tagged("Player");

        blocks[0].OnTriggerEnter(w.Tagged("Floor"));
        Assert.False(w.Mechanic.anyBlockEntered);

        blocks[0].OnTriggerEnter(player);
        // Zero is a valid key, so the number alone could not tell an entry into the first block
        // from no entry; the flag makes the difference.
        Assert.True(w.Mechanic.anyBlockEntered);
        Assert.Equal(0, w.Mechanic.lastEnteredBlockInt);

        // Key 2 is entered after 3 on purpose: a lower block must not pull the recorded value back
        // down.
        foreach (var k in new[] { 1, 3, 2 }) blocks[k].OnTriggerEnter(player);
        Assert.Equal(3, w.Mechanic.lastEnteredBlockInt);

        blocks[3].lem = null; // lost owner: found again on entry
        // Reset so that the value 3 below can only come from this entry, reported to the owner
        // that the block has just found again.
        w.Mechanic.lastEnteredBlockInt = 0;
        blocks[3].OnTriggerEnter(player);
        Assert.Same(w.Mechanic, blocks[3].lem);
        Assert.Equal(3, w.Mechanic.lastEnteredBlockInt);
    }

    [Fact]
    public void The_title_animation_ends_upright_doubled_and_raised_and_its_confetti_goes_back_after_three_seconds()
    {
        using var w = new Wall();
        w.Build();
        // Block 1 stands away from the origin, at (0, 2, 10), so confetti placed without regard to
        // the block would fail the check on relative positions.
        var block = w.Blocks[1];
        var pool = w.T.World.Pool();

        block.doBlockFX();
        w.T.Frames(1);
        Assert.Equal(2, pool.CountSpawned(w.Confetti));
        var spots = block.Transform.Children.Where(c => c.Object.Name.StartsWith("Confetti")).Select(c => c.Position - block.Transform.Position).OrderBy(p => p.X).ToList();
        Assert.Equal(new[] { new Vector3(-3, 2, 0), new Vector3(3, 2, 0) }, spots);

        // By now the title's animation is over, but both confetti pieces must still be out. The
        // next 1.7 s bring the total just past three seconds, when they return to the pool.
        w.T.Seconds(1.35f);
        var title = block.TitleDisplay!.Transform;
        // The dot product of two unit quaternions nears 1 as their rotations agree, which avoids
        // comparing Euler angles that can wrap around.
        Assert.True(Quaternion.Dot(Quaternion.Identity, title.LocalRotation) > 0.99999f, $"rotation {Mathx.ToEuler(title.LocalRotation)}");
        Assert.True(Vector3.Distance(new Vector3(2), title.LocalScale) < 1e-3f, $"scale {title.LocalScale}");
        Assert.Equal(4f, title.LocalPosition.Y, 3);
        Assert.Equal(2, pool.CountSpawned(w.Confetti));

        w.T.Seconds(1.7f);
        Assert.Equal(0, pool.CountSpawned(w.Confetti));
    }
}
