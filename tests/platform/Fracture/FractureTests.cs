/*
 * Checks brick walls that are built whole, turned into loose rigid bodies and blown apart by a
 * bomb. A wall passes through fixed stages: the builder lays its bricks and leaves it inactive, a
 * test switches it on, Initialize gives the fragments bodies and colliders, and only then can a
 * bomb push them. Most checks compare velocities or scales with numbers worked out from the wall's
 * size and the frame time. The last class lets the physics run for half a second and looks at
 * where the fragments went.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Fracture;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Fracture;

public class FractureTests
{
    /// <summary>
    /// Gives a wall that is switched on but not yet initialised, so each test can change its
    /// settings or children before it calls Initialize.
    /// </summary>
    static FracturedWall Wall(TestWorld t, int columns = 4, int rows = 2)
    {
        var wall = FractureBuilder.BuildBrickWall(t.World, null, new Vector3(4, 2, 0.5f), columns, rows);
        wall.Object.SetActive(true);
        return wall;
    }

    [Fact]
    public void The_builder_lays_bricks_in_a_running_bond_that_fill_the_wall()
    {
        using var t = new TestWorld();
        var wall = FractureBuilder.BuildBrickWall(t.World, null, new Vector3(4, 2, 0.5f), 4, 2);
        Assert.False(wall.Object.ActiveSelf); // hidden until the wall breaks
        var bricks = wall.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Four whole bricks in one row, and three whole ones between two halves in the other.
        Assert.Equal(4 + 5, bricks.Count); // the shifted row has two half bricks
        // A brick's scale is its size, so X times Y is the area of its face. The rows give 4 * 1
        // and 3 * 1 + 2 * 0.5, together the 4 by 2 face of the wall; a gap or an overlap would
        // change the sum.
        var area = bricks.Sum(b => b.Transform.LocalScale.X * b.Transform.LocalScale.Y);
        Assert.Equal(8, area, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => FractureBuilder.BuildBrickWall(t.World, null, Vector3.One, 0, 2));
    }

    [Fact]
    public void Initialize_makes_every_fragment_a_free_body_and_keeps_what_was_there()
    {
        using var t = new TestWorld();
        var wall = Wall(t);
        var first = wall.Transform.GetChild(0).Object;
        // This brick gets a body and a collider before Initialize, which must reuse both and add
        // no second one. The body's kinematic flag is not kept, since a kinematic body would not
        // fly.
        var kinematic = first.AddComponent<Rigidbody>();
        kinematic.isKinematic = true;
        var ownCollider = first.AddComponent<SphereCollider>();
        // A child that is no brick becomes a fragment too, and its shape decides which collider it
        // gets.
        var ball = t.World.CreateObject("Ball", wall.Transform).AddComponent<MeshRenderer>();
        ball.shape = PrimitiveShape.Sphere;

        wall.Initialize();
        Assert.True(wall.IsInitialized);
        // Nine bricks and the ball.
        Assert.Equal(10, wall.Fragments.Count);
        Assert.All(wall.Fragments, b =>
        {
            Assert.False(b.isKinematic);
            Assert.True(b.useGravity);
            Assert.False(b.freezeRotation);
            Assert.Single(b.Object.GetComponents<Collider>());
        });
        Assert.Same(kinematic, first.GetComponent<Rigidbody>());
        Assert.Same(ownCollider, first.GetComponent<Collider>());
        Assert.IsType<SphereCollider>(ball.Object.GetComponent<Collider>());
        Assert.IsType<BoxCollider>(wall.Transform.GetChild(1).Object.GetComponent<Collider>());
    }

    [Fact]
    public void A_mesh_fragment_gets_a_box_collider_around_its_vertices()
    {
        using var t = new TestWorld();
        var wall = t.Spawn("Wall", new FracturedWall());
        var shard = t.World.CreateObject("Shard", wall.Transform).AddComponent<MeshRenderer>();
        // The lowest corner is (0, 0, 0) and the highest (2, 3, 1), each taken axis by axis over
        // the three vertices. The box's size is their difference and its centre lies halfway
        // between them.
        shard.mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 1, 0), new Vector3(1, 3, 1) }, VertexCount = 3 };
        wall.GetComponent<FracturedWall>()!.Initialize();
        var box = shard.Object.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2, 3, 1), box.size);
        Assert.Equal(new Vector3(1, 1.5f, 0.5f), box.center);
    }

    [Fact]
    public void The_bomb_pushes_fragments_away_from_its_centre_stronger_when_closer_and_not_beyond_its_radius()
    {
        using var t = new TestWorld();
        // One row of four gives brick centres at x = -1.5, -0.5, 0.5 and 1.5, at the height of the
        // bomb, which stands 1 in front of them.
        var wall = Wall(t, columns: 4, rows: 1);
        wall.Initialize();
        // With variation, upward bias and spin at zero, the push is purely radial and can be
        // compared with an exact number.
        var bomb = new FractureBomb { variation = 0, upwardBias = 0, spin = 0 };
        t.Spawn("Bomb", bomb).Transform.Position = new Vector3(0, 0, -1);
        var far = t.World.CreateObject("Far", wall.Transform);
        far.Transform.LocalPosition = new Vector3(50, 0, 0);
        far.AddComponent<MeshRenderer>();
        // Far joined the wall after the first Initialize, so the wall is initialised again before
        // the blast.
        wall.Initialize();

        // The result counts the bodies that were pushed. Far lies about 50 away, outside the
        // radius of 5, and is not among the four.
        Assert.Equal(4, bomb.Explode(bomb.Transform.Position, 10, 5));
        foreach (var body in wall.Fragments)
        {
            var v = body.Velocity;
            var away = body.Transform.Position - bomb.Transform.Position;
            if (body.Object.Name == "Far") { Assert.Equal(Vector3.Zero, v); continue; }
            Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(away)) > 0.999f); // straight away from the centre
        }
        var inner = wall.Fragments.First(b => MathF.Abs(b.Transform.Position.X - 0.5f) < 1e-3f).Velocity.Length();
        var outer = wall.Fragments.First(b => MathF.Abs(b.Transform.Position.X - 1.5f) < 1e-3f).Velocity.Length();
        Assert.True(inner > outer);
        // Speed falls off linearly from the strength at the centre to zero at the radius. The
        // inner brick is sqrt(0.5 * 0.5 + 1 * 1) = 1.118 away, so it gets 10 * (1 - 1.118 / 5),
        // about 7.76.
        Assert.Equal(10 * (1 - MathF.Sqrt(0.25f + 1) / 5), inner, 3);
    }

    [Fact]
    public void A_delayed_explosion_waits_and_only_initialised_walls_are_hit()
    {
        using var t = new TestWorld { FrameTime = 0.1f };
        var broken = Wall(t);
        // Set before Initialize, so that the fragments get no speed from gravity. The zero
        // velocities below would otherwise fail before the bomb goes off.
        broken.useGravity = false;
        broken.Initialize();
        // In reach of the same bomb but never initialised, so it has no fragments and adds nothing
        // to LastAffected.
        var intact = Wall(t);
        var bomb = new FractureBomb { radius = 10, strength = 5 };
        t.Spawn("Bomb", bomb);
        bomb.Explode(delay: 0.3f);
        // 0.2 s is still short of the 0.3 s delay; the two frames after the check take the clock
        // to 0.4 s, past it.
        t.Frames(2);
        Assert.All(broken.Fragments, b => Assert.Equal(Vector3.Zero, b.Velocity));
        t.Frames(2);
        Assert.Equal(broken.Fragments.Count, bomb.LastAffected);
        Assert.All(broken.Fragments, b => Assert.NotEqual(Vector3.Zero, b.Velocity));
        Assert.Empty(intact.Fragments);
    }

    [Fact]
    public void Fragments_with_a_lifetime_shrink_away_and_are_switched_off()
    {
        using var t = new TestWorld { FrameTime = 0.1f };
        var wall = Wall(t);
        wall.fragmentLifetime = 1;
        wall.shrinkDuration = 0.5f;
        wall.Initialize();
        var first = wall.Fragments[0];
        var rest = first.Transform.LocalScale;
        // The shrinking starts when the lifetime of 1 s is over and takes 0.5 s. The checks fall
        // at 0.9 s, still full size, at 1.3 s, partly shrunk, and at 1.6 s, when the fragments are
        // switched off.
        t.Frames(9);
        Assert.Equal(rest, first.Transform.LocalScale);
        t.Frames(4);
        Assert.True(first.Transform.LocalScale.X < rest.X && first.Transform.LocalScale.X > 0);
        t.Frames(3);
        Assert.All(wall.Fragments, f => Assert.False(f.Object.ActiveSelf));
    }
}

public class FracturePhysicsTests
{
    [Fact]
    public void Blown_fragments_fly_apart_and_fall_under_real_physics()
    {
        using var t = new TestWorld();
        var wall = FractureBuilder.BuildBrickWall(t.World, null, new Vector3(4, 2, 0.4f), 4, 3);
        wall.Transform.Position = new Vector3(0, 5, 0);
        wall.Object.SetActive(true);
        wall.Initialize();
        // ToArray reads the positions now. A lazy query would read them after the blast and
        // compare each fragment with itself.
        var start = wall.Fragments.Select(f => f.Transform.Position).ToArray();
        var bomb = new FractureBomb { radius = 6, strength = 10 };
        t.Spawn("Bomb", bomb).Transform.Position = new Vector3(0, 5, -1);
        bomb.Explode();
        t.Seconds(0.5f);

        for (int i = 0; i < start.Length; i++)
        {
            var now = wall.Fragments[i].Transform.Position;
            Assert.True(now.Z > start[i].Z + 1, $"fragment {i} was pushed away from the bomb");
            // Bricks near the middle are left out, because the blast gives them little or no
            // sideways push: the one at x = 0 has no side to fly to.
            if (MathF.Abs(start[i].X) > 0.6f) Assert.True(MathF.Sign(now.X - start[i].X) == MathF.Sign(start[i].X), $"fragment {i} spread sideways");
        }
        // Single fragments may still be rising from the blast, so the pull of gravity is read from
        // the mean.
        var meanY = wall.Fragments.Average(f => f.Velocity.Y);
        Assert.True(meanY < 0, "gravity pulls them down");
    }
}
