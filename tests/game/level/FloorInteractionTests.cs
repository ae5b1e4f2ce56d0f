/*
 * Checks how a floor piece reacts when the player first lands on it: it dips, its top jumps home,
 * its bottom wobbles, and a pooled splash appears and later goes back. The fixture builds pieces
 * and balls by hand, with a splash template that logs each spawn. Tests set the reaction off by
 * dropping a body onto a piece or by calling SRHitEffects. A reaction uses its piece up, so a
 * second one needs a second piece. One test runs the shipped template in a world of its own.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

/// <summary>Writes a log line each time the pool hands out its copy, so spawns can be counted across copies.</summary>
public sealed class SpawnLine : Component, IPoolable
{
    /// <summary>
    /// Copies carry the template's name, so the line is the same whichever copy was handed out.
    /// </summary>
    public void OnSpawned() => World.Log.Info("spawned " + Object.Name);
    public void OnDespawned() { }
}

public class FloorInteractionTests : IDisposable
{
    readonly TestWorld T = new();
    readonly SceneObject _splash;

    public FloorInteractionTests()
    {
        // The template stays detached and out of the scene; what appears under a piece is a copy
        // from the pool.
        _splash = T.World.CreateDetached("Splash");
        _splash.AddComponent(new SpawnLine());
    }

    public void Dispose() => T.Dispose();

    int Splashes => T.Lines.Count(l => l == "spawned Splash");

    /// <summary>
    /// The top starts at 0.4, away from its home at the local origin, and the bottom has the
    /// unequal scale 2, 1, 3, so a change along the wrong axis shows. The collider is 1 high around
    /// the piece's position, which puts its upper face at +0.5.
    /// </summary>
    FloorInteraction Piece(string name, Vector3 at)
    {
        var o = T.World.CreateDetached(name);
        o.Tag = "Floor";
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { size = new Vector3(4, 1, 4) });
        var top = T.World.CreateDetached("Top");
        top.Transform.SetParent(o.Transform, false);
        top.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var bottom = T.World.CreateDetached("Bottom");
        bottom.Transform.SetParent(o.Transform, false);
        bottom.Transform.LocalScale = new Vector3(2, 1, 3);
        var spot = T.World.CreateDetached("FX");
        spot.Transform.SetParent(o.Transform, false);
        spot.Transform.LocalPosition = new Vector3(1, 0.5f, 0);
        var floor = new FloorInteraction { TopMesh = top.Transform, BottomMesh = bottom.Transform, FXSPawnPos = spot.Transform, FloorHitFXPrefab = _splash };
        o.AddComponent(floor);
        T.World.AddToScene(o);
        return floor;
    }

    SceneObject Ball(string tag, Vector3 at)
    {
        var o = T.Spawn(tag + " ball", new Rigidbody(), new SphereCollider { radius = 0.4f });
        o.Tag = tag;
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Velocity is cleared because the ball keeps the speed left from its last contact, which would
    /// alter the drop. It starts 2 above the piece's centre and has a second to land.
    /// </summary>
    void DropOnto(SceneObject ball, FloorInteraction piece)
    {
        ball.Transform.Position = piece.Transform.Position + new Vector3(0, 2, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        T.Seconds(1);
    }

    [Fact]
    public void Only_the_players_first_contact_reacts_and_each_piece_reacts_once()
    {
        var a = Piece("Floor A", new Vector3(0, 0, 0));
        var b = Piece("Floor B", new Vector3(0, 0, 10));
        int sounds = 0;
        // Sounds are counted through the audio event, apart from the log lines, so a splash with
        // no sound or with two would be noticed.
        T.World.Audio.Played += (name, _, _) => { if (name == Slingline.Game.Sound.GameSounds.Splash) sounds++; };

        var crate = Ball("Untagged", new Vector3(0, 2, 0));
        T.Seconds(1);
        Assert.True(a.IsAvailable);
        Assert.Equal(0, Splashes);
        // The crate lies where the player's ball is about to fall, so it has to go first.
        crate.SetActive(false);

        var player = Ball("Player", new Vector3(0, 2, 0));
        T.Seconds(1);
        Assert.False(a.IsAvailable);
        Assert.Equal(1, Splashes);

        DropOnto(player, a); // a second contact with the same piece
        Assert.Equal(1, Splashes);

        DropOnto(player, b);
        Assert.False(b.IsAvailable);
        Assert.Equal(2, Splashes);
        Assert.Equal(2, sounds); // each splash is heard once
        Assert.Empty(T.Errors);
    }

    [Fact]
    public void The_reaction_dips_the_piece_jumps_the_top_home_wobbles_the_bottom_along_x_and_returns_the_splash_after_two_seconds()
    {
        var piece = Piece("Floor", new Vector3(2, 1, 3));
        // With the piece turned, a splash that took on its parent's rotation would fail below: the
        // dot product with identity must exceed 0.9999, while a 30 degree turn gives cos 15°,
        // about 0.966.
        piece.Transform.Rotation = Mathx.Euler(0, 30, 0);
        T.Frames(1);
        var start = piece.Transform.Position;
        var top = piece.TopMesh!;
        var bottom = piece.BottomMesh!;

        piece.SRHitEffects();
        Assert.False(piece.IsAvailable);
        var fx = piece.Transform.Children.Single(c => c.Object.Name == "Splash");
        Assert.True(Vector3.Distance(piece.FXSPawnPos!.Position, fx.Position) < 1e-4f, $"spawned at {fx.Position}");
        Assert.True(Quaternion.Dot(Quaternion.Identity, fx.Rotation) > 0.9999f, "spawned with no rotation");

        float lowest = start.Y;
        float topLowest = top.LocalPosition.Y;
        bool wobbled = false;
        // Thirty frames make half a second. Extremes are collected frame by frame because piece
        // and top finish at their homes, and the end state alone would hide the path. The bottom's
        // y and z scale must hold on every frame.
        for (int i = 0; i < 30; i++)
        {
            T.Frames(1);
            lowest = MathF.Min(lowest, piece.Transform.Position.Y);
            topLowest = MathF.Min(topLowest, top.LocalPosition.Y);
            var s = bottom.LocalScale;
            Assert.Equal(1f, s.Y, 5);
            Assert.Equal(3f, s.Z, 5);
            wobbled |= MathF.Abs(s.X - 2) > 0.01f;
        }
        // The start is at y 1, so the lowest point is about 0.7; one decimal leaves room for
        // frames that do not hit the exact bottom of the dip.
        Assert.Equal(start.Y - 0.3f, lowest, 1);
        Assert.True(Vector3.Distance(start, piece.Transform.Position) < 1e-4f, "the piece came back up");
        Assert.True(topLowest < -0.03f, $"the top dipped below its home on the way, as a plain move would not ({topLowest})");
        Assert.True(top.LocalPosition.Length() < 1e-4f, "the top ended at its local origin");
        Assert.True(wobbled, "the bottom's width shook");
        Assert.Equal(new Vector3(2, 1, 3), bottom.LocalScale);

        piece.SRHitEffects(); // used up
        Assert.Equal(1, Splashes);

        // The loop's 0.5 s and 1.4 s here make 1.9; another 0.15 gives 2.05, so the two checks sit
        // on either side of the two second return.
        T.Seconds(1.4f); // 1.9 s in
        Assert.True(T.World.Pool().IsSpawned(fx.Object));
        T.Seconds(0.15f);
        Assert.False(T.World.Pool().IsSpawned(fx.Object));
        Assert.False(fx.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_shipped_floor_piece_splashes_once_under_a_falling_player_and_takes_the_splash_back()
    {
        // The shipped template needs the repository content, which the fixture's world was not
        // given.
        using var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(FloorInteraction).Assembly);
        var piece = t.World.Instantiate(t.World.Assets.Get<SceneObject>("FloorPiece"), new Vector3(0, 0, 10), Quaternion.Identity);
        var floor = piece.GetComponent<FloorInteraction>()!;
        Assert.Equal("Floor", piece.Tag);
        var player = t.Spawn("Player", new Rigidbody(), new CapsuleCollider { radius = 0.5f, height = 2 });
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 3, 10);

        // Waits for the landing itself, at most 120 frames, so that what follows is timed from the
        // contact and not from the drop.
        Assert.True(t.FramesUntil(() => !floor.IsAvailable, 120), "the player's landing set the reaction off");
        t.Frames(3);
        var splash = piece.Transform.Children.Single(c => c.Object.Name == "FloorSplash");
        Assert.True(splash.Object.GetComponent<ParticleSystem>()!.particleCount > 10);
        // Together with the three frames above this passes the splash's two seconds, and the
        // movements are over too, so the home positions can be checked.
        t.Seconds(2);
        Assert.Equal(1f, player.Transform.Position.Y, 1); // resting on the deck's top at y 0
        Assert.False(t.World.Pool().IsSpawned(splash.Object));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), piece.Transform.Position) < 1e-4f);
        Assert.True(floor.TopMesh!.LocalPosition.Length() < 1e-4f);
        Assert.Equal(Vector3.One, floor.BottomMesh!.LocalScale);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Each row removes one reference, and the flags tell how far the reaction gets in its order of
    /// dip, top, bottom, splash. Without TopMesh there is just the dip; without BottomMesh the top
    /// still jumps; without either splash reference both meshes move.
    /// </summary>
    [Theory]
    [InlineData(nameof(FloorInteraction.FloorHitFXPrefab), true, true)]
    [InlineData(nameof(FloorInteraction.FXSPawnPos), true, true)]
    [InlineData(nameof(FloorInteraction.BottomMesh), true, false)]
    [InlineData(nameof(FloorInteraction.TopMesh), false, false)]
    public void A_missing_reference_stops_the_reaction_where_it_is_needed_after_the_steps_before_it(string missing, bool topJumps, bool bottomWobbles)
    {
        var piece = Piece("Floor", new Vector3(0, 1, 0));
        // Both transforms are fetched before the field is cleared, since the piece then no longer
        // leads to the one removed.
        var top = piece.TopMesh!;
        var bottom = piece.BottomMesh!;
        typeof(FloorInteraction).GetField(missing)!.SetValue(piece, null);
        T.Frames(1);

        var e = Assert.Throws<InvalidOperationException>(piece.SRHitEffects);
        Assert.Equal($"FloorInteraction on 'Floor': {missing} is missing", e.Message);
        // The piece counts as used before the missing reference stops the reaction, so a failed
        // reaction is still its one reaction.
        Assert.False(piece.IsAvailable);

        // Movements begun before the exception keep running on later frames. The piece starts at y
        // 1 and the top at 0.4, so falling below 0.9 and 0.3 takes real movement.
        float lowest = 1, topLowest = top.LocalPosition.Y;
        bool wobbled = false;
        for (int i = 0; i < 20; i++)
        {
            T.Frames(1);
            lowest = MathF.Min(lowest, piece.Transform.Position.Y);
            topLowest = MathF.Min(topLowest, top.LocalPosition.Y);
            wobbled |= MathF.Abs(bottom.LocalScale.X - 2) > 0.01f;
        }
        Assert.True(lowest < 0.9f, "the piece dipped");
        Assert.Equal(topJumps, topLowest < 0.3f);
        Assert.Equal(bottomWobbles, wobbled);
        Assert.Equal(0, Splashes);
    }
}
