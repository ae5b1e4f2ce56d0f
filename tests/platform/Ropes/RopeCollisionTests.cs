/*
 * Checks how ropes meet colliders: resting, draping, friction, pushing a body and waking from
 * sleep. A collider takes part in rope contact when its object also carries a RopeCollider, which
 * Deck adds on request. Most scenes are advanced by the fixture's Step for a fixed number of steps
 * and then judged by the particle positions, with small margins for contact that is not exact. The
 * sleep test runs whole frames instead, since it waits for the rope to come to rest.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;
using static Slingline.Platform.Tests.Ropes.RopeFixture;

namespace Slingline.Platform.Tests.Ropes;

public class RopeCollisionTests
{
    static SceneObject Deck(TestWorld t, Vector3 at, Vector3 size, bool companion, float friction = 0.6f, Quaternion? rotation = null)
    {
        var deck = t.Spawn("Deck");
        deck.Transform.Position = at;
        if (rotation != null) deck.Transform.Rotation = rotation.Value;
        var box = deck.AddComponent<BoxCollider>();
        box.size = size;
        box.friction = friction;
        if (companion) deck.AddComponent<RopeCollider>();
        return deck;
    }

    /// <summary>
    /// Starts from the greatest float so that the first particle replaces it; a rope without
    /// particles would return that value.
    /// </summary>
    static float Lowest(Rope rope)
    {
        var y = float.MaxValue;
        foreach (var p in rope.Positions) y = MathF.Min(y, p.Y);
        return y;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_rope_rests_on_a_deck_with_the_companion_and_falls_through_one_without(bool companion)
    {
        using var t = new TestWorld { FrameTime = Dt };
        // Centred at y = -0.5 and 1 high, the deck has its top at y = 0, which the height limits
        // below are measured from.
        Deck(t, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4), companion);
        var rope = Rope(t, Solver(t), new Vector3(-3, 1, 0), new Vector3(3, 1, 0));
        for (int i = 0; i < 150; i++) Step(t.World);
        if (companion)
        {
            Assert.InRange(Lowest(rope), -0.01f, 0.1f);
            foreach (var p in rope.Positions) Assert.InRange(p.Y, -0.01f, 0.2f);
        }
        else Assert.True(Lowest(rope) < -2, $"without the companion the rope passes through (lowest {Lowest(rope)})");
    }

    [Fact]
    public void A_rope_over_a_deck_edge_drapes_down_its_side_instead_of_cutting_through_the_corner()
    {
        using var t = new TestWorld { FrameTime = Dt };
        Deck(t, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), companion: true, friction: 0.3f);
        var rope = Rope(t, Solver(t), new Vector3(0, 0.2f, 0), new Vector3(4, 0.2f, 0));
        // Holding the end over the middle of the deck keeps the rope from sliding off whole. The
        // deck ends at x = 2, so about half of the 4 unit rope starts out beyond the edge.
        Attach(rope, Point(t, "Hold", new Vector3(0, 0.2f, 0)), 0, ParticleAttachment.AttachmentType.Static);
        for (int i = 0; i < 200; i++) Step(t.World);
        // These limits repeat the deck made above and must change with it. The check uses x and y,
        // as the rope is laid out in the plane z = 0, and the 0.02 margin lets particles sink
        // slightly into a face.
        var box = new { Min = new Vector3(-2, -1, -2), Max = new Vector3(2, 0, 2) };
        foreach (var p in rope.Positions)
        {
            var inside = p.X > box.Min.X + 0.02f && p.X < box.Max.X - 0.02f && p.Y > box.Min.Y + 0.02f && p.Y < box.Max.Y - 0.02f;
            Assert.False(inside, $"particle inside the deck at {p}");
        }
        Assert.True(Lowest(rope) < -1, "the free end hangs down the side");
    }

    /// <summary>
    /// A 20 degree slope needs a friction of about tan 20° = 0.36 to hold the rope, so 1.0 is well
    /// above it and 0 lets it slide.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.0f, true)]
    public void Friction_holds_a_rope_on_a_tilted_deck_or_lets_it_slide(float friction, bool slides)
    {
        using var t = new TestWorld { FrameTime = Dt };
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * MathF.PI / 180);
        Deck(t, Vector3.Zero, new Vector3(12, 1, 4), companion: true, friction, tilt);
        // The deck is 1 thick, so 0.56 along its tilted normal puts the rope 0.06 above the
        // surface.
        var top = Vector3.Transform(new Vector3(0, 0.56f, 0), tilt);
        var along = Vector3.Transform(Vector3.UnitX, tilt);
        var rope = Rope(t, Solver(t, damping: 0), top - along * 1.5f, top + along * 1.5f);
        // The rope first settles onto the deck, so the short drop does not count as sliding.
        for (int i = 0; i < 10; i++) Step(t.World);
        var start = rope.Positions[rope.ParticleCount / 2];
        for (int i = 0; i < 60; i++) Step(t.World);
        var moved = Vector3.Distance(rope.Positions[rope.ParticleCount / 2], start);
        if (slides) Assert.True(moved > 0.5f, $"slid only {moved}");
        else Assert.True(moved < 0.05f, $"slid {moved} despite friction");
    }

    [Fact]
    public void A_rope_pushes_a_body_that_carries_the_rigid_body_companion()
    {
        using var t = new TestWorld { FrameTime = Dt };
        var box = t.Spawn("Box");
        box.AddComponent<BoxCollider>();
        box.AddComponent<RopeCollider>();
        box.AddComponent<RopeRigidbody>();
        var body = box.AddComponent<Rigidbody>();
        // With gravity off, the box has no downward pull of its own, so its downward speed must
        // come from the rope landing on it.
        body.useGravity = false;
        var solver = Solver(t, damping: 0);
        var rope = Rope(t, solver, new Vector3(-0.4f, 0.8f, 0), new Vector3(0.4f, 0.8f, 0), resolution: 20);
        for (int i = 0; i < 30; i++) Step(t.World, body);
        Assert.True(body.Velocity.Y < -0.1f, $"the box was not pushed: {body.Velocity}");
    }
}

/// <summary>
/// Covers a sleeping rope whose support goes away: contact with a body that moves off has to wake
/// it.
/// </summary>
public class RopeCollisionSleepTests
{
    [Fact]
    public void A_rope_asleep_on_a_moving_body_wakes_when_the_body_moves_away()
    {
        using var t = new TestWorld { FrameTime = Dt };
        var shelf = t.Spawn("Shelf");
        shelf.Transform.Position = new Vector3(0, -0.5f, 0);
        shelf.AddComponent<BoxCollider>().size = new Vector3(10, 1, 4);
        shelf.AddComponent<RopeCollider>();
        var body = shelf.AddComponent<Rigidbody>();
        // A kinematic shelf is not pushed down by the rope or by gravity, and moves when
        // MovePosition tells it to.
        body.isKinematic = true;
        var rope = Rope(t, Solver(t), new Vector3(-3, 0.3f, 0), new Vector3(3, 0.3f, 0));
        Assert.True(t.FramesUntil(() => rope.IsSleeping, 600), "the rope never came to rest on the shelf");
        // The shelf reaches from z = -2 to 2; moved by 8 it covers 6 to 10 and no longer lies
        // under the rope at z = 0.
        body.MovePosition(new Vector3(0, -0.5f, 8));
        t.Frames(60);
        Assert.False(rope.IsSleeping);
        // Being awake is not enough: the middle particle must have dropped well below the shelf's
        // old top at y = 0.
        Assert.True(rope.Positions[rope.ParticleCount / 2].Y < -2, "the rope fell once the shelf slid away");
    }
}
