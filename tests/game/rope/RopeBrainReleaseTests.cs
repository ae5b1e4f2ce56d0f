/*
 * Covers letting go of a rope: the hand's end passes to a pooled detacher body, the material turns
 * inactive and the body is flung off with a random velocity. Attached gives most tests a rope
 * ready to release, and Detachers finds the bodies spawned so far. Part of a release is immediate
 * and part waits: the attachment and material change inside DetatchRope, but the builder goes on
 * reporting a current rope until a frame has run. Several tests depend on that gap, so the placing
 * of their Frames calls matters.
 */
using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using static Slingline.Platform.Ropes.ParticleAttachment.AttachmentType;

namespace Slingline.Game.Tests.Rope;

public class RopeBrainReleaseTests
{
    static readonly Vector3 GrappleAt = new(0, 1.2f, 10);

    /// <summary>
    /// Puts the hand at z 8 and height 1.2, 2 units from the grapple point, and presses for chunk
    /// 0. The caller disposes the fixture, and a test that needs another rope must use a new chunk
    /// number.
    /// </summary>
    static (RopeBrainFixture f, RopeInfo info, Transform grapple) Attached(int seed = 1)
    {
        var f = new RopeBrainFixture(seed);
        var grapple = f.GrapplePoint(GrappleAt).Transform;
        f.PlaceFeet(new Vector3(0, 0.5f, 8));
        return (f, f.Press(f.PlainChunk(0), grapple)!, grapple);
    }

    /// <summary>
    /// Finds spawned bodies by the template's name. The template itself is never added to the scene
    /// and does not turn up here, which is why a count of zero is possible before the first
    /// release.
    /// </summary>
    static List<SceneObject> Detachers(RopeBrainFixture f)
    {
        var list = new List<SceneObject>();
        foreach (var b in f.World.FindAll<Rigidbody>())
            if (b.Object.Name == f.DetacherTemplate.Name) list.Add(b.Object);
        return list;
    }

    [Fact]
    public void A_release_without_a_rope_changes_nothing_and_spawns_no_body()
    {
        using var f = new RopeBrainFixture();
        f.Brain.DetatchRope();
        // The builder's own release is tried as well as the brain's, since both have to cope with
        // there being no rope.
        f.Rsm.DetatchRope();
        f.T.Frames(3);
        Assert.False(f.Rsm.CurrentRopeSpawned);
        Assert.Empty(Detachers(f));
        Assert.Empty(f.T.Lines);

        // and after a rope has been released once, a second release is just as harmless
        var grapple = f.GrapplePoint(GrappleAt).Transform;
        var info = f.Press(f.PlainChunk(0), grapple)!;
        f.Brain.DetatchRope();
        // Without this frame the rope would still count as current, and the second release would
        // tear it off again and spawn another body.
        f.T.Frames();
        var target = info.active_attachment2!.target;
        f.Brain.DetatchRope();
        f.T.Frames();
        Assert.Single(Detachers(f));
        Assert.Same(target, info.active_attachment2!.target);
        Assert.Empty(f.Problems);
    }

    [Fact]
    public void The_tear_off_hands_the_loose_end_to_a_pooled_body_at_the_hand_and_the_rope_goes_inactive()
    {
        var (f, info, grapple) = Attached();
        using var _ = f;
        // Noted before the release so the body's spawn position can be compared exactly, with no
        // frame in between to move either.
        var hand = f.Hold.Position;

        f.Brain.DetatchRope();

        Assert.Same(f.Inactive, RopeBrainFixture.RendererOf(info).material);
        Assert.False(info.isAttachedToPlayer);
        Assert.False(info.isInitialized);
        var body = Assert.Single(Detachers(f));
        Assert.True(f.World.Pool().IsSpawned(body));
        Assert.Equal(hand, body.Transform.Position);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
        // The body has no parent; under the player it would be carried along with the hand.
        Assert.Null(body.Parent);
        Assert.Same(body.Transform, info.active_attachment2!.target);
        Assert.Equal(ParticleAttachment.AttachmentType.Dynamic, info.active_attachment2.attachmentType); // the rope now holds the body
        Assert.Same(grapple, info.active_attachment1!.target);
        // still the player's rope until the end of the frame
        Assert.True(f.Rsm.CurrentRopeSpawned);
        f.T.Frames();
        Assert.False(f.Rsm.CurrentRopeSpawned);
        Assert.False(f.Rsm.HasValidRope);
    }

    [Fact]
    public void The_torn_off_rope_keeps_hanging_from_its_grapple_point_and_no_longer_follows_the_player()
    {
        var (f, info, grapple) = Attached();
        using var _ = f;
        var rope = RopeBrainFixture.RopeOf(info);
        // Measured while still held. The release sets the rest length to about this value, so the
        // freed rope does not snap back to its shorter rest length.
        float stretched = rope.CalculateLength();
        f.Brain.DetatchRope();
        var body = Assert.Single(Detachers(f));
        float restLength = rope.RestLength;
        Assert.Equal(stretched, restLength, 0.05f); // freed, it keeps the length it was pulled to

        // Six seconds at 0.02 a frame, while the player walks on to z 37.9, far enough to show
        // that the loose end does not follow.
        for (int i = 0; i < 300; i++)
        {
            f.PlaceFeet(new Vector3(0, 0.5f, 8 + 0.1f * i));
            f.T.Frames();
        }

        // Particle 0 is the grapple end and the last particle the loose one. The first must match
        // exactly because it is pinned; the loose end is allowed 0.2, since the body is held by
        // simulation.
        Assert.Equal(grapple.Position, rope.GetParticlePosition(0));
        var loose = rope.GetParticlePosition(rope.ParticleCount - 1);
        Assert.True(Vector3.Distance(loose, body.Transform.Position) < 0.2f, $"loose end {loose}, body {body.Transform.Position}");
        Assert.True(Vector3.Distance(loose, f.Hold.Position) > 2, "the end left the hand");
        // the flung body swings on the rope below the grapple point instead of falling away
        Assert.True(Vector3.Distance(body.Transform.Position, grapple.Position) < restLength * 1.05f,
            $"body {Vector3.Distance(body.Transform.Position, grapple.Position)} from the grapple, rope {restLength}");
        Assert.True(body.Transform.Position.Y < grapple.Position.Y, "the body hangs below the grapple point");
        Assert.InRange(rope.CalculateLength(), restLength * 0.95f, restLength * 1.05f);
        // Adding the three components tests them at once: a NaN or infinity in any of them makes
        // the sum non-finite.
        foreach (var p in rope.Positions) Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        Assert.Empty(f.Problems);
    }

    [Fact]
    public void The_tear_off_velocity_is_one_of_four_multiples_and_each_of_them_comes_up()
    {
        using var f = new RopeBrainFixture(seed: 7);
        var grapple = f.GrapplePoint(GrappleAt).Transform;
        // One to four times (1.5, 2, -1.5).
        var allowed = new[] { new Vector3(1.5f, 2, -1.5f), new Vector3(3, 4, -3), new Vector3(4.5f, 6, -4.5f), new Vector3(6, 8, -6) };
        var seen = new HashSet<Vector3>();
        // A new chunk number on each pass, because a second press on the same chunk makes no rope.
        // The fixed seed keeps the forty draws the same from run to run.
        for (int chunk = 0; chunk < 40; chunk++)
        {
            var info = f.Press(f.PlainChunk(chunk), grapple)!;
            f.Brain.DetatchRope();
            // Read before a frame runs, so gravity and the rope's pull have not yet altered it.
            var v = info.active_attachment2!.target!.Object.GetComponent<Rigidbody>()!.Velocity;
            Assert.Contains(v, allowed);
            seen.Add(v);
            f.T.Frames();
        }
        Assert.Equal(allowed.Length, seen.Count);
    }

    [Fact]
    public void Two_releases_in_one_frame_both_tear_off_and_the_second_body_holds_the_end()
    {
        var (f, info, _) = Attached();
        using var __ = f;
        f.Brain.DetatchRope();
        // No frame has passed, so the rope is still current and this call goes through in full.
        // After a frame it would do nothing.
        f.Brain.DetatchRope();

        var bodies = Detachers(f);
        Assert.Equal(2, bodies.Count);
        // Relies on the search returning bodies in the order they were spawned; the later one
        // takes over the end.
        Assert.Same(bodies[1].Transform, info.active_attachment2!.target);
        f.T.Frames();
        Assert.False(f.Rsm.CurrentRopeSpawned);
        Assert.Empty(f.Problems);
    }

    [Fact]
    public void A_rope_made_in_the_frame_of_a_release_stays_the_players_and_is_torn_off_by_the_next_release()
    {
        var (f, first, grapple) = Attached();
        using var _ = f;
        f.Brain.DetatchRope();
        // The first release has yet to finish when this rope is made. Its end-of-frame clean-up
        // must not clear the new rope, or the next release would find nothing to tear off.
        var second = f.Press(f.PlainChunk(1), grapple)!;
        f.T.Frames();

        Assert.True(f.Rsm.CurrentRopeSpawned);
        Assert.True(second.isAttachedToPlayer);
        f.Brain.DetatchRope();
        Assert.False(second.isAttachedToPlayer);
        Assert.Same(f.Inactive, RopeBrainFixture.RendererOf(second).material);
        Assert.Equal(2, Detachers(f).Count);
        Assert.False(first.isAttachedToPlayer);
    }

    [Fact]
    public void Ropes_and_detacher_bodies_stay_for_the_rest_of_the_level_and_go_with_its_scene()
    {
        var (f, info, grapple) = Attached();
        using var _ = f;
        f.Brain.DetatchRope();
        f.T.Frames();
        var next = f.Press(f.PlainChunk(1), grapple)!;
        f.Brain.DetatchRope();
        // Long enough to show that neither the ropes nor the pooled bodies are taken back after a
        // delay.
        f.T.Seconds(5);

        var bodies = Detachers(f);
        Assert.Equal(2, bodies.Count);
        foreach (var b in bodies) Assert.True(f.World.Pool().IsSpawned(b));
        Assert.False(info.IsDestroyed || next.IsDestroyed);
        Assert.Equal(2, f.Solver.Ropes.Count);
        Assert.Equal(new[] { info, next }, f.Brain.SpawnedRopes);

        // Loading an empty scene in place of the level is what ends the ropes and the bodies,
        // including those that came from the pool.
        f.World.Scenes.LoadObjects("next level", Array.Empty<SceneObject>());
        Assert.True(info.IsDestroyed && next.IsDestroyed);
        Assert.All(bodies, b => Assert.True(b.IsDestroyed));
        f.T.Frames();
        Assert.Empty(f.World.FindAll<RopeInfo>());
        Assert.Empty(f.Problems);
    }
}
