/*
 * Checks the GroundDetection probe and the Tov_GroundDetection component that works from it, using
 * box colliders as ground. OnRamp places a character with both components on a box tilted by a
 * given angle, and the tests then run frames and read the results. The ledge test skips the frames
 * and drives the probe directly. The last test leaves the probe out to show the error this causes.
 */
using System.Numerics;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Platform.Ground;
using Slingline.Testing;

namespace Slingline.Game.Tests.Toolkit;

public class GroundDetectionTests
{
    /// <summary>
    /// Seconds in a frame, so timers can be checked by counting: 10 frames make 0.2.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// The caller must dispose the returned world.
    /// </summary>
    static (TestWorld t, Tov_GroundDetection g) OnRamp(float degrees, float slopeLimit = 45, int layer = 0)
    {
        var t = new TestWorld { FrameTime = Step };
        var ramp = t.Spawn("Ramp");
        ramp.Layer = layer;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathx.Deg2Rad);
        // The box is 1 thick, so its level top lies at height 0. Tilted, the surface above the
        // centre is 0.5 / cos away: at 20 degrees about 0.532, which puts the feet at 0.032.
        ramp.Transform.Position = new Vector3(0, -0.5f, 0);
        ramp.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var character = t.Spawn("Character", new GroundDetection { slopeLimit = slopeLimit });
        // feet on the surface above the ramp's centre
        character.Transform.Position = new Vector3(0, 0.5f / MathF.Cos(degrees * Mathx.Deg2Rad) - 0.5f, 0);
        var g = (Tov_GroundDetection)character.AddComponent(new Tov_GroundDetection());
        return (t, g);
    }

    /// <summary>
    /// 4.9 and 5 sit either side of the threshold, where the inclusive bound shows.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(4.9f, false)]
    [InlineData(5f, true)]
    [InlineData(20f, true)]
    public void The_slope_rotation_is_taken_from_five_degrees_up(float degrees, bool tilted)
    {
        var (t, g) = OnRamp(degrees);
        using var _ = t;
        t.Frames(2);
        Assert.True(g.isGrounded);
        Assert.Equal(degrees, g.groundAngle, 1);
        if (tilted)
        {
            Assert.NotEqual(Quaternion.Identity, g.targetGroundRotation);
            // Turning the up vector and measuring its lean checks the size of the tilt without
            // depending on its axis.
            Assert.Equal(degrees, Mathx.Angle(Vector3.Transform(Vector3.UnitY, g.targetGroundRotation), Vector3.UnitY), 1);
        }
        else
        {
            // The small slope is still reported in groundAngle; only the rotation and the slope
            // directions stay at their level-ground values.
            Assert.Equal(Quaternion.Identity, g.targetGroundRotation);
            Assert.Equal(0f, g.SlopeFacingDirection);
            Assert.False(g.movingDown);
            Assert.True(g.movingUp);
        }
    }

    [Theory]
    [InlineData(39.5f, true)]
    [InlineData(40.5f, false)]
    public void Ground_just_under_the_slope_limit_is_grounded_and_just_over_it_is_on_ground_but_not_grounded(float degrees, bool grounded)
    {
        var (t, g) = OnRamp(degrees, slopeLimit: 40);
        using var _ = t;
        t.Frames(2);
        Assert.True(g.isOnGround);
        Assert.Equal(grounded, g.isGrounded);
        Assert.True(g.isOnSlope);
    }

    [Fact]
    public void Leaving_the_ground_swaps_the_timers_and_was_grounded_lasts_one_step_while_the_layer_is_kept()
    {
        var (t, g) = OnRamp(0, layer: 8);
        using var _ = t;
        // Set by hand so that the asserts below show that steps on this ground clear them.
        g.isOnPlatform = g.isSliding = true;
        t.Frames(10);
        Assert.False(g.isOnPlatform);
        Assert.False(g.isSliding);
        Assert.Equal(10 * Step, g.TimeGrounded, 4);
        Assert.Equal(0f, g.TimeSinceGrounded);
        Assert.Equal(8, g.HitLayer);

        g.Transform.Position += new Vector3(0, 3, 0);
        t.Frames(1);
        Assert.False(g.isGrounded);
        // Still true in the first step off the ground, and false once four more have run.
        Assert.True(g.wasGrounded);
        Assert.Equal(0f, g.TimeGrounded);
        // The step in which the ground is lost already counts, so five airborne steps make 0.1
        // seconds.
        Assert.Equal(Step, g.TimeSinceGrounded, 5);
        t.Frames(4);
        Assert.False(g.wasGrounded);
        Assert.Equal(5 * Step, g.TimeSinceGrounded, 4);
        // The layer stays as last touched even though the collider is already null.
        Assert.Equal(8, g.HitLayer);
        Assert.Null(g.groundCollider);
    }

    [Fact]
    public void Ledges_and_steps_are_told_apart()
    {
        using var t = new TestWorld { FrameTime = Step };
        var deck = t.Spawn("Deck");
        deck.Transform.Position = new Vector3(0, -0.5f, 0);
        // The deck spans x from -1 to 1 with its top at 0. The box beside it spans -3.2 to -1.2
        // with its top at 0.2, leaving a gap of 0.2 between them.
        deck.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        var step = t.Spawn("Step");
        step.Transform.Position = new Vector3(-2.2f, 0.1f, 0);
        step.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        var kit = t.Spawn("Character").AddComponent<GroundDetection>();

        (bool solid, bool empty, bool onStep) Probe(Vector3 at)
        {
            kit.Transform.Position = at;
            // Clears the result of the previous position before detecting, so the probes do not
            // depend on their order.
            kit.ResetGroundInfo();
            kit.DetectGround();
            return (kit.Current.isOnLedgeSolidSide, kit.Current.isOnLedgeEmptySide, kit.Current.isOnStep);
        }

        Assert.Equal((false, false, false), Probe(Vector3.Zero));
        // 0.15 inside the deck's edge is the solid side; 1.15 below is 0.15 beyond it, still on
        // ground but on the empty side.
        Assert.Equal((true, false, false), Probe(new Vector3(0.85f, 0, 0)));
        var hanging = Probe(new Vector3(1.15f, 0, 0));
        Assert.True(hanging.empty);
        Assert.True(kit.Current.isOnGround);
        Assert.InRange(kit.Current.ledgeDistance, 0.1f, 0.3f);
        // feet on the deck, the sphere meets the edge of the higher box beside them
        var st = Probe(new Vector3(-0.95f, 0, 0));
        Assert.True(st.onStep, $"point {kit.Current.groundPoint} normal {kit.Current.groundNormal} surface {kit.Current.surfaceNormal} angle {kit.Current.groundAngle} {kit.Current.groundCollider?.Name}");
        Assert.Equal((false, false, true), st);
        // The height of the neighbouring box's top above the deck.
        Assert.Equal(0.2f, kit.Current.stepHeight, 2);
    }

    [Fact]
    public void Without_the_probe_every_step_ends_with_an_error()
    {
        using var t = new TestWorld { FrameTime = Step };
        t.Spawn("Character", new Tov_GroundDetection());
        t.Frames(3);
        // One error for each of the three frames: the message is repeated, not given once.
        Assert.Equal(3, t.Errors.Count(e => e.Contains("has no GroundDetection")));
    }
}
