/*
 * Checks that a cursor changes a rope's length by adding or removing particles at one spot, either
 * at once or at a set speed. Setup builds a rope lying still for the tests that need no anchor.
 * The immediate tests run no frame, so a difference in the particles comes from ChangeLength
 * alone. The timed tests call ChangeLengthOverTime and then advance the world, because the length
 * moves towards its goal frame by frame.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Ropes;

public class RopeCursorTests
{
    // a 4-unit rope of 41 particles lying still along x (no solver steps)
    static (TestWorld t, Rope rope, RopeCursor cursor) Setup(float mu = 0.5f)
    {
        var t = new TestWorld();
        var solver = RopeFixture.Solver(t);
        var rope = RopeFixture.Rope(t, solver, Vector3.Zero, new Vector3(4, 0, 0));
        var cursor = rope.Object.AddComponent<RopeCursor>();
        cursor.cursorMu = cursor.sourceMu = mu;
        return (t, rope, cursor);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, -2f)]
    [InlineData(0.25f, 0.03f)]   // a frame's give: 0.3 % of a 10-unit stretch
    [InlineData(0.8f, 3.2f)]
    [InlineData(0.25f, -1.5f)]
    public void Changing_the_length_adds_or_removes_material_at_the_cursor_only(float mu, float change)
    {
        var (t, rope, cursor) = Setup(mu);
        // Setup hands the world back inside a tuple, so its disposal is tied to the test here.
        using var _ = t;
        // Copied before the change so that old and new positions can be compared index by index.
        var before = rope.Positions.ToArray();
        int k = rope.SegmentAt(mu);
        float rest = rope.RestLength;

        cursor.ChangeLength(rest + change);

        Assert.Equal(rest + change, rope.RestLength, 4);
        var after = rope.Positions.ToArray();
        int added = after.Length - before.Length;
        // everything away from the cursor keeps its place, at its old index or shifted past the
        // cursor (removed material is taken from just after it)
        for (int i = 0; i <= k - 1; i++) Assert.Equal(before[i], after[i]);
        // Starts past the removed particles: if 20 go, the loop begins at old index k + 22, which
        // must now sit at k + 2. When particles are added, the start stays at k + 2 and the shift
        // is upwards.
        for (int i = k + 2 + Math.Max(0, -added); i < before.Length; i++) Assert.Equal(before[i], after[i + added]);
        // the spacing stays near the blueprint's
        float spacing = rope.InterParticleDistance;
        for (int i = 0; i + 1 < after.Length; i++)
            Assert.InRange(rope.GetSegmentRestLength(i), 0.5f * spacing - 1e-4f, 1.5f * spacing + 1e-4f);
        // The count may be off by one beyond the rounding, as the segment at the cursor can absorb
        // a remainder. A change of 0.03 at a spacing of 0.1 allows -1 to 2 particles.
        Assert.InRange(added, (int)MathF.Floor(change / spacing) - 1, (int)MathF.Ceiling(change / spacing) + 1);
        // the ends' groups still name the end particles
        Assert.Equal(0, rope.GetParticleIndex(rope.Blueprint!.Groups[0]));
        Assert.Equal(after.Length - 1, rope.GetParticleIndex(rope.Blueprint.Groups[1]));
    }

    [Fact]
    public void A_rope_cannot_shrink_past_its_end_particles()
    {
        var (t, rope, cursor) = Setup();
        using var _ = t;
        cursor.ChangeLength(0);
        // Two particles and almost no length are left, and the rope must still be able to grow
        // from there: one unit at 0.1 spacing is 10 segments, so 11 particles.
        Assert.Equal(2, rope.ParticleCount);
        Assert.InRange(rope.RestLength, 0, 1e-4f);
        cursor.ChangeLength(1);
        Assert.Equal(1, rope.RestLength, 4);
        Assert.Equal(11, rope.ParticleCount);
    }

    [Fact]
    public void A_shortened_rope_pulls_its_free_end_in_and_a_lengthened_one_lets_it_down()
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t, damping: 2);
        var anchor = RopeFixture.Point(t, "Anchor", Vector3.Zero);
        var rope = RopeFixture.Rope(t, solver, Vector3.Zero, new Vector3(0, -3, 0));
        RopeFixture.Attach(rope, anchor, 0, ParticleAttachment.AttachmentType.Static);
        var cursor = rope.Object.AddComponent<RopeCursor>();
        cursor.changeSpeed = 2;

        // At speed 2 the change from 3 to 2 takes half a second and the later one to 5 takes 1.5,
        // so three seconds also leave time to settle.
        cursor.ChangeLengthOverTime(2);
        t.Seconds(3);
        Assert.Equal(-2, rope.GetParticlePosition(rope.ParticleCount - 1).Y, 1);
        cursor.ChangeLengthOverTime(5);
        t.Seconds(3);
        Assert.Equal(-5, rope.GetParticlePosition(rope.ParticleCount - 1).Y, 1);
    }

    [Fact]
    public void Changing_the_length_over_time_moves_at_the_change_speed()
    {
        var (t, rope, cursor) = Setup();
        using var _ = t;
        t.FrameTime = 0.02f;
        cursor.changeSpeed = 0.5f;
        cursor.ChangeLengthOverTime(5);

        t.Frames(50);   // one second of physics steps
        // One second at speed 0.5 turns 4 into 4.5. The next 60 frames last 1.2 s, more than the
        // one second still needed, so the change must have ended exactly on 5.
        Assert.Equal(4.5f, rope.RestLength, 3);
        Assert.True(cursor.IsChanging);
        t.Frames(60);
        Assert.Equal(5f, rope.RestLength, 4);
        Assert.False(cursor.IsChanging);
    }

    [Fact]
    public void Bad_requests_are_refused_clearly()
    {
        var (t, rope, cursor) = Setup();
        using var _ = t;
        Assert.Throws<ArgumentOutOfRangeException>(() => cursor.ChangeLength(float.NaN));
        Assert.Equal(4, rope.RestLength, 4);
        // Adding a cursor to an object without a rope is allowed; the error comes on the first
        // resize and names the object.
        var lonely = t.Spawn("No rope").AddComponent<RopeCursor>();
        var e = Assert.Throws<InvalidOperationException>(() => lonely.ChangeLength(2));
        Assert.Contains("No rope", e.Message);
    }
}
