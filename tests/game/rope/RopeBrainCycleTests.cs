/*
 * Plays rope handling over time: press, pull back, release, swing, landing and the run that tears
 * the rope off. Two tests drive the fixture's PlayerBrain through landings, state changes and
 * pointer input, moving the player by hand between frames. The last one instantiates the
 * RopeManager template from content and calls its RopeBrain directly. Order matters throughout: a
 * landing supplies the grapple point, WaitingAtEdge lets a press make a rope, and RunningToEdge
 * releases it.
 */
using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Rope;

/// <summary>Ropes driven by the player's brain through a whole hop from one chunk to the next.</summary>
public class RopeBrainCycleTests
{
    /// <summary>
    /// What one landing writes to the log, in order. The hop test expects it twice, with the rope's
    /// line between.
    /// </summary>
    static readonly string[] Landing = { "player landed l1", "player landed l4", "player landed l5", "player landed l6", "player landed l7" };

    [Fact]
    public void Press_pull_back_release_and_the_run_on_the_next_chunk_make_stretch_and_tear_off_the_rope()
    {
        using var f = new RopeBrainFixture();
        var brain = f.Player;
        var c0 = f.Chunk(0, new Vector3(0, 1.2f, 4));
        var c1 = f.Chunk(1, new Vector3(0, 1.2f, 16));

        f.PlaceFeet(new Vector3(0, 0.5f, 0));
        brain.PlayerFalling(c0, false);
        brain.PlayerLanded(c0);
        // Kept now, because the landing on the second chunk comes before the last check against
        // it.
        var grapple0 = brain.CurrentGrapplePoint!.Transform;
        brain.ChangePlayerState(PlayerStates.RunningToEdge);
        f.T.Frames(3);
        Assert.Empty(f.Brain.SpawnedRopes);

        f.PlaceFeet(new Vector3(0, 0.5f, 3.8f));
        brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
        // Held down rather than tapped, so the pointer is still pressed while the player is pulled
        // back.
        f.T.PointerDown();
        f.T.Frames(2);
        var rope = Assert.Single(f.Brain.SpawnedRopes);
        Assert.Equal("Rope transform 0", rope.Name);
        Assert.Same(grapple0, rope.active_attachment1!.target);
        Assert.Same(f.Hold, rope.active_attachment2!.target);

        // held: pulled back along -z, the rope stretches and gives
        brain.ChangePlayerState(PlayerStates.PullingBack);
        var sim = RopeBrainFixture.RopeOf(rope);
        float rest = sim.RestLength;
        for (int i = 1; i <= 40; i++)
        {
            // Forty steps of 0.1 take the hand from z = 3.8 to -0.2. With the grapple at z = 4 the
            // gap grows from 0.2 to 4.2, well over the 3.5 asked for below.
            f.PlaceFeet(new Vector3(0, 0.5f, 3.8f - 0.1f * i));
            f.T.Frames();
        }
        Assert.True(sim.CalculateLength() > 3.5f, $"stretched to {sim.CalculateLength()}");
        Assert.True(sim.RestLength > rest, "gave while held");

        // released: the swing carries the player over; the rope stays on the hand meanwhile
        f.T.PointerUp();
        brain.ChangePlayerState(PlayerStates.Falling);
        brain.ChangePlayerState(PlayerStates.Swinging);
        for (int i = 1; i <= 30; i++)
        {
            // The arc starts where the pull ended, at z = -0.2, peaks at a height of 3.5 when i =
            // 15 and comes down at z = 11.8.
            f.PlaceFeet(new Vector3(0, 0.5f + MathF.Sin(i / 30f * MathF.PI) * 3, -0.2f + 0.4f * i));
            f.T.Frames();
        }
        Assert.True(rope.isAttachedToPlayer);
        Assert.Same(f.Hold, rope.active_attachment2.target);
        brain.PlayerFalling(c1, false);
        brain.PlayerLanded(c1);
        // Neither falling nor landing lets go of the rope; it is still on the hand and still has
        // the active material.
        Assert.True(rope.isAttachedToPlayer);
        Assert.Same(f.Active, RopeBrainFixture.RendererOf(rope).material);

        // the run to the next edge tears it off
        brain.ChangePlayerState(PlayerStates.RunningToEdge);
        // Checked before any frame is stepped, so the release happens within the state change
        // itself.
        Assert.False(rope.isAttachedToPlayer);
        Assert.Same(f.Inactive, RopeBrainFixture.RendererOf(rope).material);
        // The hand end moves to another target while the grapple end keeps its own, so the rope
        // goes on hanging.
        Assert.NotSame(f.Hold, rope.active_attachment2.target);
        Assert.Same(grapple0, rope.active_attachment1.target);
        f.T.Frames(10);
        Assert.False(f.Rsm.CurrentRopeSpawned);

        // The full log of the hop: five landing lines, the rope, five landing lines. The release
        // writes nothing.
        Assert.Equal(Landing.Append("rope created").Concat(Landing), f.T.Lines);
        Assert.Empty(f.Problems);
    }

    [Fact]
    public void The_next_chunk_gets_its_own_active_rope_while_the_old_one_hangs_on_unchanged()
    {
        using var f = new RopeBrainFixture();
        var brain = f.Player;
        var c0 = f.Chunk(0, new Vector3(0, 1.2f, 4));
        var c1 = f.Chunk(1, new Vector3(0, 1.2f, 16));
        brain.PlayerLanded(c0);
        brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
        f.PlaceFeet(new Vector3(0, 0.5f, 3.8f));
        f.T.Tap();
        f.T.Tap();  // a second press on the same chunk
        f.T.Frames();
        var first = Assert.Single(f.Brain.SpawnedRopes);

        brain.PlayerLanded(c1);
        brain.ChangePlayerState(PlayerStates.RunningToEdge);
        f.T.Frames();
        // Read after the release and one frame. The equality below then shows that 30 frames with
        // a second rope out do not change the old rope's rest length.
        float oldRest = RopeBrainFixture.RopeOf(first).RestLength;
        f.PlaceFeet(new Vector3(0, 0.5f, 15.8f));
        brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
        f.T.ClearLog();
        f.T.Tap();
        f.T.Frames(30);

        Assert.Equal(new[] { "rope created" }, f.T.Lines);
        Assert.Equal(2, f.Brain.SpawnedRopes.Count);
        var second = f.Brain.SpawnedRopes[1];
        Assert.Equal((0, 1), (first.RopeID, second.RopeID));
        Assert.Equal("Rope transform 0", second.Name);
        Assert.Same(f.Active, RopeBrainFixture.RendererOf(second).material);
        Assert.Same(f.Inactive, RopeBrainFixture.RendererOf(first).material);
        Assert.Equal(oldRest, RopeBrainFixture.RopeOf(first).RestLength);
        Assert.True(second.isAttachedToPlayer && !first.isAttachedToPlayer);
        // The landing on the second chunk replaced the grapple point, and the new rope hangs from
        // that one.
        Assert.Same(brain.CurrentGrapplePoint!.Transform, second.active_attachment1!.target);
    }

    [Fact]
    public void The_rope_manager_template_builds_and_tears_off_a_rope_from_its_own_settings()
    {
        // The world also gets the assembly that holds RopeBrain, as the components looked up on
        // the template below are game types.
        using var t = new TestWorld(TestWorld.RepoContent, componentAssemblies: typeof(RopeBrain).Assembly) { FrameTime = 0.02f };
        var w = t.World;
        var manager = w.Instantiate(w.Assets.Get<SceneObject>("RopeManager"));
        var ropes = manager.GetComponent<RopeBrain>()!;
        var settings = manager.GetComponent<RopeSettings>()!;
        var grapple = t.Spawn("Grapple");
        grapple.Transform.Position = new Vector3(0, 1.2f, 4);
        var chunk = new Slingline.Game.Level.PlatformChunk { ChunkNumberID = 0 };
        t.Spawn("Chunk", chunk);
        var player = new PlayerBrain { Landed_Platform = chunk };
        t.Spawn("Player", player);
        var hand = w.CreateObject("Hand", player.Transform);
        // Set in world space after parenting, which puts the hand 0.3 in front of the grapple
        // point.
        hand.Transform.Position = new Vector3(0, 1.2f, 3.7f);

        ropes.CreateRope(player.Landed_Platform, hand.Transform, grapple.Transform);
        var info = Assert.Single(ropes.SpawnedRopes);
        // The solver comes from the instantiated settings, so the rope must hang below that one.
        Assert.Same(settings.solver!.Transform, info.Transform.Parent);
        Assert.Same(w.Assets.Get<Material>("RopeActive"), info.GetComponent<MeshRenderer>()!.material);
        t.Frames(5);

        ropes.DetatchRope();
        t.Frames(5);
        Assert.Same(w.Assets.Get<Material>("RopeInactive"), info.GetComponent<MeshRenderer>()!.material);
        // After the release the second attachment's target is the detacher body, which carries a
        // Rigidbody but no Collider.
        var body = info.active_attachment2!.target!.Object;
        Assert.Equal("RopeDetacher", body.Name);
        Assert.NotNull(body.GetComponent<Rigidbody>());
        Assert.Null(body.GetComponent<Collider>());
        Assert.Empty(t.Errors);
    }
}
