/*
 * Compares the passes of RopeLanes with scalar versions written out here. Rope makes repeatable
 * random input, and the test runs prediction, distances and tethers in turn on both sides,
 * comparing after each. The results carry over from pass to pass, so a mismatch is reported at the
 * first pass that causes it.
 */
using System.Numerics;
using Slingline.Platform.Ropes;

namespace Slingline.Platform.Tests.Ropes;

// The stepper's passes on the split arrays against the plain one-particle-at-a-time forms, on
// ropes whose halves fill whole vectors, leave tails, or have a single segment.
public class RopeLanesTests
{
    static (Vector3[] x, float[] w, float[] rest) Rope(int n, int seed)
    {
        var random = new Random(seed);
        float F() => (float)random.NextDouble();
        var x = new Vector3[n];
        var w = new float[n];
        var rest = new float[n - 1];
        for (int i = 0; i < n; i++)
        {
            x[i] = new Vector3(i * 0.1f + F() * 0.05f, F() * 0.1f, F() * 0.1f);
            // A weight of 0 marks a particle that cannot move. The first one is always held and
            // about a tenth of the others are, so the passes meet held particles in the middle of
            // a rope too.
            w[i] = i == 0 || F() < 0.1f ? 0 : 1 + F() * 9;
        }
        for (int i = 0; i < n - 1; i++) rest[i] = 0.08f + F() * 0.04f;
        return (x, w, rest);
    }

    static void ReferenceDistances(Vector3[] x, float[] w, float[] rest, float alpha)
    {
        // Even segments are solved before odd ones. Two segments of the same half share no
        // particle, so the order within a half cannot change the result, which is what lets it run
        // on vectors.
        for (int half = 0; half < 2; half++)
            for (int i = half; i < rest.Length; i += 2)
            {
                float wsum = w[i] + w[i + 1];
                var d = x[i + 1] - x[i];
                float len2 = d.LengthSquared();
                if (wsum == 0 || len2 < 1e-18f) continue;
                float len = MathF.Sqrt(len2);
                // With both weights 1, alpha 0, a length of 0.12 and a rest of 0.10, each end
                // moves 0.01 towards the other.
                var corr = d * ((len - rest[i]) / ((wsum + alpha) * len));
                x[i] += corr * w[i];
                x[i + 1] -= corr * w[i + 1];
            }
    }

    static void ReferenceTethers(Vector3[] x, float[] w, float[] rest, int anchor, float scale)
    {
        var a = x[anchor];
        float along = 0;
        for (int step = 1; step < x.Length; step++)
        {
            // The anchor must be the first or the last particle, as the walk covers the whole rope
            // in one direction. After three segments of 0.1 at scale 0.9, a particle may be at
            // most 0.27 away.
            int i = anchor == 0 ? step : anchor - step;
            along += rest[anchor == 0 ? i - 1 : i];
            var d = x[i] - a;
            float max = along * scale;
            if (w[i] > 0 && d.LengthSquared() > max * max) x[i] = a + d * (max / d.Length());
        }
    }

    /// <summary>Particle counts whose halves fill whole vectors, leave tails, or hold a single particle each.</summary>
    public static TheoryData<int> Sizes => new(2, 3, 16, 17, 34, 65);

    static void Near(Vector3[] expected, Vector3[] actual)
    {
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-5f, $"particle {i}: {actual[i]} instead of {expected[i]}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Moving_the_distance_pass_and_tethers_match_one_particle_at_a_time(int n)
    {
        var (x, w, rest) = Rope(n, n);
        var lanes = new RopeLanes();
        lanes.Ensure(n);
        var motion = x.Select((p, i) => p + new Vector3(0.01f * i, -0.02f, 0)).ToArray();
        // x is where the last substep began, motion where it ended
        lanes.Load(x, w, rest);
        // The zero vectors leave the particles in place while the lanes note x as the start of the
        // substep. Loading motion afterwards must keep that start, since the next prediction takes
        // its velocity from the difference.
        lanes.Predict(new Vector3[n], 1, Vector3.Zero, 1);
        lanes.Load(motion, w, rest);
        lanes.LoadTethers(rest, 0, 0.9f);
        var expected = (Vector3[])motion.Clone();
        var got = new Vector3[n];

        // predict from the motion, as a substep after the first
        float damp = 0.99f, h = 0.0005f, invH = 1 / h;
        var gh = new Vector3(0, -9.81f, 0) * h;
        // Held particles are predicted like the others here; their weight counts only in the later
        // passes.
        for (int i = 0; i < n; i++) expected[i] = motion[i] + ((motion[i] - x[i]) * (invH * damp) + gh) * h;
        lanes.PredictFromMotion(damp, gh, h, invH);
        lanes.Store(got, default, 0, n - 1);
        Near(expected, got);

        ReferenceDistances(expected, w, rest, 0.001f);
        lanes.SolveDistances(0.001f);
        lanes.Store(got, default, 0, n - 1);
        Near(expected, got);

        ReferenceTethers(expected, w, rest, 0, 0.9f);
        lanes.SolveTethers(lanes.Get(0));
        lanes.Store(got, default, 0, n - 1);
        Near(expected, got);
    }
}
