/*
 * Checks how a bend controller moves a lattice between flat and fully bent over time. Rig spawns a
 * deck with the controller and, if wanted, a deformer, and fixes the frame time at a quarter
 * second so that each pass of a bend has a known value. Tests start a bend or a spring back, step
 * frames, and compare the current bend, the state flags and the lattice points. A spring back is
 * accepted only from a full bend, so tests of it must bend out first.
 */
using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Deformer;
using Slingline.Testing;

namespace Slingline.Game.Tests.Level;

public class BendControllerTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestWorld T = new(null, null, 1, typeof(BendController).Assembly);
        public readonly BendController Bend;
        public readonly LatticeDeformer Lattice;
        public readonly MeshRenderer Deck;

        public Rig(float maxBend = 0.4f, Curve? spring = null, bool withDeformer = true)
        {
            T.FrameTime = 0.25f;
            Deck = new MeshRenderer { shape = PrimitiveShape.Box };
            Lattice = new LatticeDeformer { latticeSize = new Vector3(4, 0.5f, 1) };
            Bend = new BendController { maxBend = maxBend, SpringCurve = spring ?? Curve.Linear(0, 0, 1, 1) };
            var o = withDeformer ? T.Spawn("Deck", Deck, Lattice, Bend) : T.Spawn("Deck", Deck, Bend);
            // The position is off the origin, so point checks have to allow for it: flat, the
            // middle lattice point has Y = 2.
            o.Transform.Position = new Vector3(1, 2, 3);
            o.Transform.LocalScale = new Vector3(4, 1, 7);
            T.Frames();
        }

        /// <summary>
        /// Four digits in the order full, going to full, flat, going to flat; "0010" is at rest and
        /// "1000" is fully bent.
        /// </summary>
        public string Flags => $"{(Bend.FullBend ? 1 : 0)}{(Bend.LerptingTo_FullBend ? 1 : 0)}{(Bend.NoBend ? 1 : 0)}{(Bend.LerptingTo_NoBend ? 1 : 0)}";

        /// <summary>The bend values seen after the call and after each following frame, until the routine is done.</summary>
        public List<float> Run(Action start, Func<bool> done)
        {
            var values = new List<float>();
            start();
            values.Add(Bend.CurrentBendValue);
            // The first pass runs inside the start call, which is why a value is taken before any
            // frame. The frame in which the routine finishes adds no value, and the limit of 20
            // keeps a routine that never finishes from hanging the test.
            for (int i = 0; i < 20 && !done(); i++)
            {
                T.Frames();
                if (!done()) values.Add(Bend.CurrentBendValue);
            }
            return values;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Bending_out_at_quarter_second_frames_makes_five_passes_and_finishes_in_the_next_frame()
    {
        using var rig = new Rig();
        Assert.Equal("0010", rig.Flags);
        var values = rig.Run(() => rig.Bend.SetBend_MaxOut(1), () => rig.Bend.FullBend);
        // Each quarter second adds a quarter of 0.4, starting with 0.1 in the call itself. The
        // fifth pass stays at 0.4 and does not go on to 0.5.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.4f }, values.Select(v => MathF.Round(v, 5)));
        Assert.Equal("1000", rig.Flags);
        Assert.Equal(0.4f, rig.Bend.CurrentBendValue);
    }

    [Fact]
    public void The_spring_back_follows_its_curve_past_flat_and_ends_flat()
    {
        var spring = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        using var rig = new Rig(0.5f, spring);
        // A duration of 0 reaches the full bend quickly, which the spring back needs before it
        // will start.
        rig.Bend.SetBend_MaxOut(0);
        rig.T.Frames(2);
        Assert.Equal("1000", rig.Flags);
        var values = rig.Run(() => rig.Bend.Setbend_SpringReset(1), () => rig.Bend.NoBend);
        Assert.Equal(5, values.Count);
        Assert.Equal(-0.1f, values[1], 4); // 1.2 of the way from full to flat: past flat by 0.2 × maxBend
        Assert.Equal(0f, values[4], 4);
        Assert.Equal(1f, rig.Bend.percent);
        Assert.Equal(1f, rig.Bend.EvaluatedPercentage);
        Assert.False(rig.Bend.AtPeak); // 0.25, 0.5, ... never fall between 0.15 and 0.21
        Assert.Equal("0010", rig.Flags);
        Assert.Equal(0, rig.Bend.CurrentBendValue);
        Assert.Empty(rig.T.Problems);
    }

    [Fact]
    public void A_spring_back_before_any_full_bend_is_refused_and_leaves_a_rising_bend_to_finish()
    {
        using var rig = new Rig();
        rig.Bend.Setbend_SpringReset(1);
        Assert.Equal("Warning: Mesh wasn't pre bended", Assert.Single(rig.T.Problems));
        // Even a refused call clears the flags: the deck is flat, yet the flat flag is gone too.
        Assert.Equal("0000", rig.Flags);
        Assert.False(rig.Lattice.IsDirty);

        rig.T.ClearLog();
        rig.Bend.SetBend_MaxOut(1);
        rig.T.Frames();
        rig.Bend.Setbend_SpringReset(1);
        Assert.Equal("Warning: Mesh wasn't pre bended", Assert.Single(rig.T.Problems));
        // The refusal clears the rising flag as well, but the bend routine runs on and sets the
        // full flag when it ends.
        Assert.Equal("0000", rig.Flags);
        rig.T.Frames(6);
        Assert.Equal("1000", rig.Flags);
        Assert.Equal(0.4f, rig.Bend.CurrentBendValue);
    }

    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0.25f)]
    [InlineData(-2f, 0f)]
    public void No_duration_bends_fully_in_one_pass_even_at_a_frame_time_of_zero(float duration, float frameTime)
    {
        using var rig = new Rig();
        // Zero duration with zero frame time is the case where dividing one by the other would
        // give NaN, which the checks below look for.
        rig.T.FrameTime = frameTime;
        rig.T.Frames();
        rig.Bend.SetBend_MaxOut(duration);
        Assert.Equal(0.4f, rig.Bend.CurrentBendValue);
        Assert.False(float.IsNaN(rig.Lattice.GetControlPoint(1, 1, 1).Y));
        // The middle point rests at the deck's height of 2, so a full bend of 0.4 puts it at 2.4.
        Assert.Equal(2.4f, rig.Lattice.GetControlPoint(1, 1, 1).Y, 4);
        rig.T.FrameTime = 0.25f;
        rig.T.Frames(2);
        Assert.Equal("1000", rig.Flags);
        rig.Bend.Setbend_SpringReset(duration);
        Assert.False(float.IsNaN(rig.Bend.CurrentBendValue));
        Assert.False(float.IsNaN(rig.Bend.percent));
        rig.T.Frames(2);
        Assert.Equal("0010", rig.Flags);
        Assert.Null(rig.Deck.mesh); // flat again: drawn as the primitive box
        // NaN carries through addition, so one check of the sum covers all three coordinates.
        foreach (var v in rig.Lattice.MeshOf(rig.Deck)!.Vertices) Assert.False(float.IsNaN(v.X + v.Y + v.Z));
    }

    [Fact]
    public void A_later_bend_takes_over_the_lattice_from_an_earlier_one()
    {
        using var rig = new Rig();
        rig.Bend.SetBend_MaxOut(10);
        rig.T.Frames(2);
        rig.Bend.SetBend_MaxOut(1);
        // The new bend starts from flat: a quarter of 0.4 is 0.1, whatever the slow one had
        // reached. The next value, 0.2, shows that the slow routine no longer writes.
        Assert.Equal(0.1f, rig.Bend.CurrentBendValue, 5);
        rig.T.Frames();
        Assert.Equal(0.2f, rig.Bend.CurrentBendValue, 5);
        rig.T.Frames(4);
        Assert.Equal("1000", rig.Flags);
        rig.T.Frames(4);
        Assert.Equal(0.4f, rig.Bend.CurrentBendValue);
    }

    [Fact]
    public void Flat_points_form_the_grid_around_the_controller_and_a_bend_lifts_it()
    {
        using var rig = new Rig();
        rig.Bend.SetPointBends();
        var p = rig.Bend.Transform.Position;
        for (int j = 0; j < 3; j++)
            for (int k = 0; k < 3; k++)
            {
                var at = rig.Lattice.GetControlPoint(1, j, k) - p;
                // Neighbouring points are half the lattice size apart: 0.5 / 2 = 0.25 in Y and 1 /
                // 2 = 0.5 in Z. The deck's own scale of (4, 1, 7) plays no part.
                Assert.Equal(0.25f * (j - 1), at.Y, 5);
                Assert.Equal(0.5f * (k - 1), at.Z, 5);
                Assert.Equal(0, at.X, 5);
            }
        Assert.False(rig.Lattice.IsDirty); // the flat grid is where the lattice rests
        rig.Bend.CurrentBendValue = -0.3f;
        rig.Bend.SetPointBends();
        // Only the bend value moves the middle point, here from 2 down to 1.7, while the checked
        // point in end column 0 keeps its flat height.
        Assert.Equal(p.Y - 0.3f, rig.Lattice.GetControlPoint(1, 1, 1).Y, 5);
        Assert.Equal(p.Y + 0.25f, rig.Lattice.GetControlPoint(0, 2, 1).Y, 5);
    }

    [Fact]
    public void Without_a_deformer_the_values_and_flags_still_change()
    {
        using var rig = new Rig(withDeformer: false);
        rig.Bend.SetBend_MaxOut(0.5f);
        // Half a second takes the pass in the call and one more to reach full, so four frames
        // leave room for the routine to finish.
        rig.T.Frames(4);
        Assert.Equal("1000", rig.Flags);
        Assert.Empty(rig.T.Problems);
    }
}
