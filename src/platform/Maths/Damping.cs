using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Critically damped smoothing towards a moving target: the value eases in without overshoot,
/// and the caller keeps the velocity between calls.
/// </summary>
public static class Damping
{
    // a zero or negative smoothing time means "arrive now", not a division by zero
    const float MinSmoothTime = 1e-4f;

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0)) return current;
        var exp = Decay(ref smoothTime, deltaTime, out var omega);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        var goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = goal + (change + temp) * exp;
        // never past the target
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    /// <summary>The vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>: one velocity, no overshoot along the way.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0)) return current;
        var exp = Decay(ref smoothTime, deltaTime, out var omega);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        var len = change.Length();
        if (len > maxChange) change *= maxChange / len;
        var goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = goal + (change + temp) * exp;
        if (Vector3.Dot(target - current, result - target) > 0)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    /// <summary>The spring's decay over one step (a cheap exponential), with the smoothing time made safe.</summary>
    static float Decay(ref float smoothTime, float deltaTime, out float omega)
    {
        smoothTime = MathF.Max(MinSmoothTime, float.IsFinite(smoothTime) ? smoothTime : MinSmoothTime);
        omega = 2f / smoothTime;
        var x = omega * deltaTime;
        return 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }
}
