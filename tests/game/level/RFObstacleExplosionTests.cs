/*
 * Checks that RFObstacleExplosion swaps an intact wall for flying fragments and spawns debris that
 * is later returned to the pool. The first test assembles a wall by hand, so brick count, bomb
 * position and debris offset are known exactly. The second instantiates the BreakableWall asset
 * and checks its behaviour with looser limits. Both let a frame run before calling ExplodeWall,
 * then advance the world's time and compare brick positions with a snapshot taken right after the
 * call.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Fracture;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

public class RFObstacleExplosionTests
{
    [Fact]
    public void Exploding_hides_the_intact_wall_throws_the_fragments_and_clears_the_debris_after_three_seconds()
    {
        using var t = new TestWorld();
        var w = t.World;
        var wall = w.CreateDetached("Wall");
        wall.Transform.Position = new Vector3(0, 1, 20);
        var alive = w.CreateDetached("Alive");
        alive.Transform.SetParent(wall.Transform, false);
        alive.AddComponent(new MeshRenderer());
        var fragments = FractureBuilder.BuildBrickWall(w, wall.Transform, new Vector3(3, 2, 0.4f), 4, 3);
        var bomb = new FractureBomb { targets = { fragments }, strength = 8, radius = 5 };
        var bombAt = w.CreateDetached("Bomb");
        bombAt.Transform.SetParent(wall.Transform, false);
        // With the wall at Z 20 the bomb sits at Z 19, in front of the bricks, so the blast has to
        // push them towards positive Z.
        bombAt.Transform.LocalPosition = new Vector3(0, 0, -1);
        bombAt.AddComponent(bomb);
        var debris = w.CreateDetached("Debris");
        // Leaves a log line for each debris copy, which is how the end of the test counts two
        // explosions.
        debris.AddComponent(new SpawnLine());
        var explosion = new RFObstacleExplosion { AliveMesh = alive, FragmentedMesh = fragments, rfBomb = bomb, DebrisFXPrefab = debris, FXOffset = new Vector3(0, 0.5f, 0) };
        wall.AddComponent(explosion);
        // The wall joins the scene only after its parts and references are complete, so its
        // components start with everything set.
        w.AddToScene(wall);
        t.Frames(1);
        Assert.False(fragments.Object.ActiveInHierarchy);

        explosion.ExplodeWall();

        Assert.False(alive.ActiveSelf);
        Assert.True(fragments.Object.ActiveInHierarchy);
        // The three rows hold 4, 5 and 4 pieces: the shifted middle row has three whole bricks and
        // two halves.
        Assert.Equal(12 + 1, fragments.Fragments.Count); // running bond: half bricks at both ends of the middle row
        // Single also proves that exactly one debris copy was made and that it hangs under the
        // wall.
        var fx = wall.Transform.Children.Single(c => c.Object.Name == "Debris");
        Assert.True(Vector3.Distance(fragments.Transform.Position + new Vector3(0, 0.5f, 0), fx.Position) < 1e-4f, $"debris at {fx.Position}");
        // ToArray copies the positions now. A lazy query would be evaluated after the move and
        // show no movement at all.
        var before = fragments.Fragments.Select(b => b.Transform.Position).ToArray();
        t.Frames(5);
        Assert.All(fragments.Fragments, b => Assert.False(b.isKinematic));
        Assert.All(fragments.Fragments.Select((b, i) => (b, i)), p => Assert.True(
            (p.b.Transform.Position - before[p.i]).Z > 0.05f, $"fragment {p.i} did not fly away from the bomb"));

        // The five frames already run plus 2.8 seconds stay just short of three seconds, and the
        // further 0.2 takes the total just past it.
        t.Seconds(2.8f);
        Assert.True(w.Pool().IsSpawned(fx.Object));
        t.Seconds(0.2f);
        Assert.False(w.Pool().IsSpawned(fx.Object));

        explosion.ExplodeWall(); // nothing guards a second call: it all happens again
        Assert.Equal(2, t.Lines.Count(l => l == "spawned Debris"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_shipped_wall_blocks_until_it_explodes_then_its_bricks_fly_forward_and_clear_away()
    {
        using var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(RFObstacleExplosion).Assembly);
        var wall = t.World.Instantiate(t.World.Assets.Get<SceneObject>("BreakableWall"), new Vector3(0, 0, 40), Quaternion.Identity);
        var explosion = wall.GetComponent<RFObstacleExplosion>()!;
        var alive = explosion.AliveMesh!;
        // The collider is on the intact mesh, so hiding that mesh also opens the way.
        Assert.NotNull(alive.GetComponent<BoxCollider>());
        Assert.False(explosion.FragmentedMesh!.Object.ActiveInHierarchy);
        t.Frames(1);

        explosion.ExplodeWall();
        var bricks = explosion.FragmentedMesh.Fragments;
        Assert.True(bricks.Count > 20);
        var start = bricks.Select(b => b.Transform.Position).ToList();
        t.Seconds(0.5f);

        Assert.False(alive.ActiveInHierarchy);
        var moved = bricks.Select((b, i) => b.Transform.Position - start[i]).ToList();
        Assert.True(moved.Average(d => d.Z) > 1, "thrown away from the bomb");
        // a burst forward and down from where the player hits, not a ring: nothing comes back or flies up
        Assert.All(moved, d => Assert.True(d.Z > 0, $"a brick came back towards the player: {d}"));
        Assert.True(moved.Average(d => d.Y) < 0, "the bricks are thrown up rather than down");
        Assert.True(wall.Transform.Find("WallDebris")!.Object.GetComponentInChildren<ParticleSystem>()!.particleCount > 10);
        t.Seconds(5);
        // ActiveSelf is read on each brick, so hiding only their parent would not satisfy this.
        Assert.All(bricks, b => Assert.False(b.Object.ActiveSelf)); // shrunk away
        Assert.Empty(t.Errors);
    }
}
