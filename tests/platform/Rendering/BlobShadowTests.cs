using System.Numerics;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Rendering;

public class BlobShadowTests
{
    /// <summary>A body with its own collider and a shadow disc, over a deck whose top is at y = 0.</summary>
    static (TestWorld t, SceneObject body, BlobShadow shadow, MeshRenderer disc) Make(bool withDeck = true)
    {
        var t = new TestWorld();
        if (withDeck)
        {
            var deck = t.Spawn("Deck");
            deck.AddComponent<BoxCollider>().size = new Vector3(4, 1, 8);
            deck.Transform.Position = new Vector3(0, -0.5f, 0);
            // a trigger above the deck must not catch the shadow
            var trigger = t.Spawn("Trigger");
            var tc = trigger.AddComponent<BoxCollider>();
            tc.size = new Vector3(4, 0.5f, 8);
            tc.isTrigger = true;
            trigger.Transform.Position = new Vector3(0, 0.5f, 0);
        }
        var body = t.Spawn("Body");
        body.AddComponent<CapsuleCollider>();
        var discObject = t.World.CreateObject("Disc", body.Transform);
        var disc = discObject.AddComponent<MeshRenderer>();
        disc.shape = PrimitiveShape.Cylinder;
        var shadow = new BlobShadow { disc = discObject.Transform, radius = 0.5f, maxDistance = 20f, farScale = 0.5f };
        body.AddComponent(shadow);
        return (t, body, shadow, disc);
    }

    [Theory]
    [InlineData(1f, 0.975f)]  // standing: nearly full size (the ray starts at the body's middle)
    [InlineData(11f, 0.725f)] // over halfway to the greatest distance: towards the far share
    public void The_disc_lies_on_the_surface_below_and_shrinks_with_height(float height, float share)
    {
        var (t, body, shadow, disc) = Make();
        using var _ = t;
        body.Transform.Position = new Vector3(1, height, 2);
        t.Frames();
        Assert.True(shadow.Grounded);
        Assert.True(disc.Enabled);
        var p = disc.Transform.Position;
        Assert.Equal(1, p.X, 3);
        Assert.Equal(2, p.Z, 3);
        Assert.InRange(p.Y, 0.001f, 0.1f); // on the deck, not on its own capsule or the trigger
        Assert.Equal(2 * 0.5f * share, disc.Transform.LossyScale.X, 2);
        Assert.True(disc.Transform.LossyScale.Y < 0.01f, "the disc is flat");
    }

    [Fact]
    public void Over_empty_space_or_beyond_reach_the_disc_hides_and_comes_back_over_ground()
    {
        var (t, body, shadow, disc) = Make();
        using var _ = t;
        body.Transform.Position = new Vector3(10, 1, 0); // beside the deck
        t.Frames();
        Assert.False(shadow.Grounded);
        Assert.False(disc.Enabled);
        body.Transform.Position = new Vector3(0, 30, 0); // above it, but further than the greatest distance
        t.Frames();
        Assert.False(disc.Enabled);
        body.Transform.Position = new Vector3(0, 3, 0);
        t.Frames();
        Assert.True(disc.Enabled);
    }
}
