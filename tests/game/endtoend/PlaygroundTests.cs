/*
 * These tests play the playground scene headless and press its keys the way a person would, then
 * measure how far bodies moved. Each test loads a world of its own, lets it run some frames so the
 * bodies settle, notes a starting position, acts through a key, the pointer or a direct velocity,
 * and steps frame by frame. Press and Limb serve the ragdoll tests, and Press also starts the
 * slider.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ragdoll;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

public class PlaygroundTests
{
    /// <summary>
    /// Holds the key down for exactly one frame. The release is only set here, so it takes effect
    /// in the frames the caller runs next.
    /// </summary>
    static void Press(TestWorld run, Key key)
    {
        run.Key(key, true);
        run.Frames(1);
        run.Key(key, false);
    }

    /// <summary>
    /// Finds a muscle by the name of the object it follows, not of its physical body; First throws
    /// if no muscle has that name.
    /// </summary>
    static Muscle Limb(TestWorld run, string name) =>
        run.World.FindFirst<RagdollController>()!.muscles.First(m => m.target.Object.Name == name);

    [Theory]
    [InlineData(Key.Alpha1, 0.5f)] // limp: it falls
    [InlineData(Key.Alpha4, 0.4f)] // wobbly: it sways and comes back
    public void A_ragdoll_key_shows_within_a_second_and_a_half(Key key, float moved)
    {
        using var run = ShippedLevel.Load("playground");
        run.Frames(30);
        var head = Limb(run, "Head").rigidbody;
        var start = head.Position;
        Press(run, key);
        // The largest distance over 90 frames is kept, not the last one, because the wobbly
        // ragdoll comes back towards where it started.
        float most = 0;
        for (int i = 0; i < 90; i++)
        {
            run.Frames(1);
            most = MathF.Max(most, Vector3.Distance(head.Position, start));
        }
        Assert.True(most > moved, $"the head moved {most} in 1.5 s after {key}");
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_thrown_ball_hits_the_ragdolls_body_and_knocks_it()
    {
        using var run = ShippedLevel.Load("playground");
        run.Frames(30);
        var ball = run.World.Find("Cannonball")!.GetComponent<Rigidbody>()!;
        var body = Limb(run, "Body").rigidbody;
        var start = body.Position;
        Press(run, Key.B);
        // Both extremes are sampled after each frame, since the ball may touch the torso and move
        // on well before the 60 frames are over.
        float nearest = float.MaxValue, most = 0;
        for (int i = 0; i < 60; i++)
        {
            run.Frames(1);
            nearest = MathF.Min(nearest, Vector3.Distance(ball.Position, body.Position));
            most = MathF.Max(most, Vector3.Distance(body.Position, start));
        }
        // the ball's radius and half the torso's depth: it touched the torso, not an arm or a leg
        Assert.True(nearest < 0.3f + 0.3f, $"the ball came no nearer the torso than {nearest}");
        Assert.True(most > 0.1f, $"the torso moved {most}");
    }

    [Fact]
    public void A_ball_sent_at_the_floors_edge_stays_on_the_floor()
    {
        using var run = ShippedLevel.Load("playground");
        run.Frames(10);
        var ball = run.World.Find("Ball")!.GetComponent<Rigidbody>()!;
        foreach (var way in new[] { -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The ball goes back to the same spot for each way, so one run does not start where
            // the last ended. At 12 units a second, 240 frames would carry it 48 units if nothing
            // stopped or slowed it.
            ball.Position = new Vector3(0, 0.45f, 1.5f);
            ball.Velocity = way * 12;
            run.Frames(240);
            Assert.True(ball.Position.Y > 0.3f, $"sent along {way}, the ball fell off to {ball.Position}");
        }
    }

    [Fact]
    public void A_drag_swerves_the_slider_a_visible_way()
    {
        using var run = ShippedLevel.Load("playground");
        run.Frames(10);
        var slider = run.World.Find("Slider")!.Transform;
        Press(run, Key.G);
        var x = slider.Position.X;
        run.MovePointer(new Vector2(100, 200));
        run.PointerDown();
        for (int i = 0; i < 30; i++)
        {
            // The pointer moves 4 pixels a frame, from x 100 to 216, so the drag is spread over
            // frames instead of being one jump.
            run.MovePointer(new Vector2(100 + 4 * i, 200));
            run.Frames(1);
        }
        run.PointerUp();
        run.Frames(30);
        // The difference is signed: a drag to the right has to move the slider towards positive X.
        Assert.True(slider.Position.X - x > 0.5f, $"a 120-pixel drag swerved the slider {slider.Position.X - x}");
    }
}
