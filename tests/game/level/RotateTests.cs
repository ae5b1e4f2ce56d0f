/*
 * Checks that Rotate turns an object about its own axes by eulerAngles times speed per second,
 * whatever the frame rate. Spin does the work for the theory: it runs a tilted object in a fresh
 * world and returns only the turn added since the start. The last test checks the Spinner asset in
 * the same way, but against its world rotation.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

public class RotateTests
{
    /// <summary>
    /// A quarter turn about Z lays the object's own up axis along the world's X axis, so spinning
    /// about world axes by mistake would give a different result.
    /// </summary>
    static readonly Quaternion Tilt = Mathx.Euler(0, 0, 90);

    /// <summary>Spins a tilted object for the given time and returns its turn away from the tilt.</summary>
    static Quaternion Spin(Vector3 eulerAngles, float speed, float frameTime, float seconds)
    {
        using var t = new TestWorld { FrameTime = frameTime };
        var o = t.Spawn("Spinner");
        o.Transform.LocalRotation = Tilt;
        o.AddComponent(new Rotate { eulerAngles = eulerAngles, speed = speed });
        // Rounding guards against float error: 0.5 s at 1/60 must give 30 frames, and a bare cast
        // could cut 29.99 to 29.
        t.Frames((int)MathF.Round(seconds / frameTime));
        // The final rotation is the tilt followed by the turn in local axes, so multiplying by the
        // inverse tilt on the left leaves the turn alone.
        return Quaternion.Inverse(Tilt) * o.Transform.LocalRotation;
    }

    /// <summary>
    /// The expected angle is rate × speed × seconds: 90 × 2 × 0.5 = 90, and -60 × 0.5 × 1 = -30.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 2f, 1 / 60f, 0.5f, 0, 90, 0)]    // 180 degrees a second about its own up
    [InlineData(0, 90, 0, 2f, 1 / 20f, 0.5f, 0, 90, 0)]    // the same at another frame rate
    [InlineData(0, 90, 0, 2f, 1 / 144f, 0.5f, 0, 90, 0)]
    [InlineData(40, 0, 0, 1f, 1 / 60f, 1f, 40, 0, 0)]
    [InlineData(0, 0, -60, 0.5f, 1 / 60f, 1f, 0, 0, -30)]
    [InlineData(0, 90, 0, 0f, 1 / 60f, 1f, 0, 0, 0)]      // speed 0 stops it
    public void Spins_about_its_own_axes_at_the_rate_times_speed(float ex, float ey, float ez, float speed, float frameTime, float seconds, float tx, float ty, float tz)
    {
        var turned = Spin(new Vector3(ex, ey, ez), speed, frameTime, seconds);
        var expected = Mathx.Euler(tx, ty, tz);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turned)) > 0.99999f, $"turned {Mathx.ToEuler(turned)}, expected ({tx}, {ty}, {tz})");
    }

    [Fact]
    public void The_shipped_spinner_turns_a_quarter_a_second_about_its_up_axis()
    {
        using var t = new TestWorld(TestWorld.RepoContent, null, 1, typeof(Rotate).Assembly);
        var spinner = t.World.Instantiate(t.World.Assets.Get<SceneObject>("Spinner"));
        t.Frames(60);
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(0, 90, 0), spinner.Transform.Rotation)) > 0.99999f, $"at {spinner.Transform.EulerAngles}");
    }
}
