/*
 * Stores keys in a list and interpolates between the two that surround a given time. Evaluate
 * relies on ascending times: the key constructor and AddKey sort, but code that changes Keys
 * directly must keep that order itself. The static factories differ only in the tangents they give
 * their two end keys.
 */
namespace Slingline.Platform;

/// <summary>
/// A keyframed easing curve from float to float, evaluated with cubic Hermite segments.
/// Outside its keys it holds the first or last value.
/// </summary>
public sealed class Curve
{
    public List<Keyframe> Keys { get; } = new();

    public Curve() { }

    public Curve(params Keyframe[] keys)
    {
        Keys.AddRange(keys);
        Sort();
    }

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // With both tangents equal to the line's slope, the cubic reduces to that straight line.
        // Equal times would divide by zero, so they get slope 0.
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>
    /// Zero tangents at both ends make an S-curve: from (0, 0) to (1, 1), time 0.25 gives 0.15625.
    /// </summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static Curve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    public int Length => Keys.Count;

    public Curve Copy()
    {
        var c = new Curve();
        c.Keys.AddRange(Keys);
        return c;
    }

    public void AddKey(Keyframe k)
    {
        Keys.Add(k);
        Sort();
    }

    /// <summary>
    /// List.Sort is not stable, so keys sharing a time may end up in either order.
    /// </summary>
    void Sort() => Keys.Sort((a, b) => a.Time.CompareTo(b.Time));

    public float Evaluate(float t)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 0;
        if (n == 1 || t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        // The checks above leave t strictly between the first and last key, so the search stops
        // inside the list.
        int i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        // An infinite slope would make the sum below infinite or NaN.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped key
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per unit of time while s runs 0..1, hence the factor dt.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
