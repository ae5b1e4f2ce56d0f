/*
 * Checks when a rope stops being stepped and what starts it again. Hanging builds a damped rope
 * carrying a body, and SleepsWithin runs frames until that rope sleeps or the budget is spent. The
 * tests then disturb the scene or leave it alone, and look at IsSleeping, the positions and the
 * Version counter, which must stand still during sleep and move on after waking. Being out of view
 * also puts a rope to sleep, even while it is still moving.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;
using static Slingline.Platform.Ropes.ParticleAttachment.AttachmentType;

namespace Slingline.Platform.Tests.Ropes;

public class RopeSleepTests
{
    // a rope hanging from a fixed point with a body on its free end, damped so it settles soon
    static (TestWorld t, Rope rope, Transform anchor, Rigidbody body) Hanging()
    {
        var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t, damping: 3f);
        var anchor = RopeFixture.Point(t, "Anchor", new Vector3(0, 10, 0));
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 10, 0), new Vector3(2, 10, 0));
        var body = RopeFixture.Body(t, new Vector3(2, 10, 0), mass: 1);
        // Drag on the body is needed besides the solver's damping, as the swing would otherwise
        // keep the rope awake for longer.
        body.drag = 1f;
        RopeFixture.Attach(rope, anchor, 0, Static);
        RopeFixture.Attach(rope, body.Transform, 1, Dynamic);
        return (t, rope, anchor, body);
    }

    static bool SleepsWithin(TestWorld t, Rope rope, int frames)
    {
        // Stops at the first sleeping frame, so the caller sees the rope just as it fell asleep.
        // The budget of 1500 frames used below is 30 seconds.
        for (int i = 0; i < frames && !rope.IsSleeping; i++) t.Frames(1);
        return rope.IsSleeping;
    }

    [Fact]
    public void A_settled_rope_sleeps_holds_its_body_and_its_shape_and_stops_changing_its_version()
    {
        var (t, rope, _, body) = Hanging();
        using var _t = t;
        Assert.False(rope.IsSleeping);
        Assert.True(SleepsWithin(t, rope, 1500), "the rope never came to rest");
        var shape = rope.Positions.ToArray();
        var bodyAt = body.Transform.Position;
        int version = rope.Version;

        // Four more seconds, long enough for a body that is no longer held up to fall visibly.
        t.Frames(200);

        Assert.True(rope.IsSleeping);
        Assert.Equal(version, rope.Version);
        Assert.Equal(shape, rope.Positions.ToArray());
        // it still carries the body: no drift under gravity
        Assert.InRange(Vector3.Distance(body.Transform.Position, bodyAt), 0, 1e-3f);
        Assert.InRange(body.Transform.Position.Y, 10 - 2 * 1.01f, 10 - 2 * 0.95f);
    }

    /// <summary>
    /// Each name picks a case in the switch below. A name without a case would disturb nothing, and
    /// the test would fail because the rope sleeps on.
    /// </summary>
    public static TheoryData<string> Wakers => new() { "anchor moves", "body pushed", "resized", "wake call", "target swapped", "gravity" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_resting_rope_wakes_when_what_it_hangs_on_changes(string what)
    {
        var (t, rope, anchor, body) = Hanging();
        using var _t = t;
        Assert.True(SleepsWithin(t, rope, 1500));
        int version = rope.Version;
        switch (what)
        {
            case "anchor moves": anchor.Position += new Vector3(0.5f, 0, 0); break;
            case "body pushed": body.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange); break;
            case "resized": rope.Object.AddComponent<RopeCursor>().ChangeLength(rope.RestLength + 0.5f); break;
            case "wake call": rope.WakeUp(); break;
            // The new target stands exactly where the old one did, so the rope has to notice the
            // change of target itself and not a movement.
            case "target swapped": rope.Object.GetComponents<ParticleAttachment>()[0].target = RopeFixture.Point(t, "Other", new Vector3(0, 10, 0)); break;
            case "gravity": t.World.Physics.Gravity = new Vector3(0, -5, 0); break;
        }
        t.Frames(2);
        Assert.False(rope.IsSleeping, $"{what}: still asleep");
        Assert.NotEqual(version, rope.Version);
        if (what == "anchor moves")
        {
            // Waking is not enough: the held end must also have followed the anchor to its new
            // place at x = 0.5.
            t.Frames(60);
            Assert.InRange(rope.GetParticlePosition(0).X, 0.49f, 0.51f);
        }
    }

    [Fact]
    public void A_rope_held_by_a_moving_end_or_still_swinging_never_sleeps()
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t, damping: 0f);
        var anchor = RopeFixture.Point(t, "Anchor", new Vector3(0, 10, 0));
        var hand = RopeFixture.Point(t, "Hand", new Vector3(0, 8, 0));
        var held = RopeFixture.Rope(t, solver, new Vector3(0, 10, 0), new Vector3(0, 8, 0));
        RopeFixture.Attach(held, anchor, 0, Static);
        RopeFixture.Attach(held, hand, 1, Static);
        var swinging = RopeFixture.Rope(t, solver, new Vector3(5, 10, 0), new Vector3(8, 10, 0));
        RopeFixture.Attach(swinging, RopeFixture.Point(t, "Hook", new Vector3(5, 10, 0)), 0, Static);
        for (int i = 0; i < 600; i++)
        {
            // The hand slows almost to a stop at each end of its sweep, about every 63 frames, and
            // the rope must not take that for rest. 600 frames cover more than four full sweeps.
            hand.Position = new Vector3(MathF.Sin(i * 0.05f), 8, 0);
            t.Frames(1);
            Assert.False(held.IsSleeping, $"frame {i}: the held rope fell asleep");
            Assert.False(swinging.IsSleeping, $"frame {i}: the undamped rope fell asleep");
        }
    }

    [Fact]
    public void A_rope_out_of_view_is_stepped_coarsely_then_frozen_and_wakes_when_seen_again()
    {
        var (t, rope, _, _) = Hanging();
        using var _t = t;
        t.World.Screen.Width = 540;
        t.World.Screen.Height = 960;
        var solver = rope.Solver!;
        // Shortened so that the freeze falls inside the test: 10 frames turned away, 0.2 s, must
        // not be enough, while 60 more, 1.4 s in total, must be. A rope this soon after its start
        // is still swinging, so being unseen is what stops it.
        solver.freezeOutOfViewAfter = 1f;
        var cam = t.Spawn("Camera", new Camera()).Transform;
        cam.Position = new Vector3(1, 8, -20);     // looking at the rope along +z
        t.Frames(10);
        Assert.False(rope.IsSleeping);

        cam.EulerAngles = new Vector3(0, 180, 0);  // turned away
        t.Frames(10);
        Assert.False(rope.IsSleeping);           // still falling where nobody sees it
        Assert.True(SleepsWithin(t, rope, 60), "not frozen out of view");
        var frozen = rope.Positions.ToArray();
        t.Frames(30);
        Assert.Equal(frozen, rope.Positions.ToArray());

        // Turning the camera back is the only change made, so visibility alone must wake the rope
        // within two frames.
        cam.EulerAngles = Vector3.Zero;
        t.Frames(2);
        Assert.False(rope.IsSleeping);
    }
}
