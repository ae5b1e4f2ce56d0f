using System.Numerics;

namespace Slingline.Platform.Tweening;

/// <summary>Tweens on transforms and the world's tween engine.</summary>
public static class TweenExtensions
{
    /// <summary>The world's tween engine.</summary>
    public static TweenEngine Tweens(this World world) => world.Service<TweenEngine>();

    static Tween Make(Transform t, TweenKind kind, float duration, int points = 0)
    {
        ArgumentNullException.ThrowIfNull(t);
        var engine = t.Object.World.Tweens();
        return engine.Make(kind, t, null, duration, points);
    }

    static Tween Make(Transform t, TweenKind kind, float duration, Vector3 end)
    {
        var tw = Make(t, kind, duration);
        tw.EndV = end;
        return tw;
    }

    static Tween MakeAxis(Transform t, TweenKind kind, int axis, float to, float duration)
    {
        var tw = Make(t, kind, duration);
        tw.Axis = axis;
        tw.EndF = to;
        return tw;
    }

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration, bool snapping = false)
        => Make(t, TweenKind.Move, duration, to).SetSnapping(snapping);

    public static Tween TweenMoveX(this Transform t, float x, float duration) => MakeAxis(t, TweenKind.MoveAxis, 0, x, duration);
    public static Tween TweenMoveY(this Transform t, float y, float duration) => MakeAxis(t, TweenKind.MoveAxis, 1, y, duration);
    public static Tween TweenMoveZ(this Transform t, float z, float duration) => MakeAxis(t, TweenKind.MoveAxis, 2, z, duration);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false)
        => Make(t, TweenKind.LocalMove, duration, to).SetSnapping(snapping);

    public static Tween TweenLocalMoveX(this Transform t, float x, float duration) => MakeAxis(t, TweenKind.LocalMoveAxis, 0, x, duration);
    public static Tween TweenLocalMoveY(this Transform t, float y, float duration) => MakeAxis(t, TweenKind.LocalMoveAxis, 1, y, duration);
    public static Tween TweenLocalMoveZ(this Transform t, float z, float duration) => MakeAxis(t, TweenKind.LocalMoveAxis, 2, z, duration);

    /// <summary>
    /// Moves to a world position in <paramref name="numJumps"/> hops, each rising <paramref name="jumpPower"/>
    /// above the straight line (a negative power dips). A count below 1 is taken as one; the ease
    /// applies to the whole jump.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(t, TweenKind.Jump, to, jumpPower, numJumps, duration, snapping);

    /// <summary>As <see cref="TweenJump"/>, to a position in the parent's space.</summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(t, TweenKind.LocalJump, to, jumpPower, numJumps, duration, snapping);

    static Tween Jump(Transform t, TweenKind kind, Vector3 to, float power, int numJumps, float duration, bool snapping)
    {
        var tw = Make(t, kind, duration, to);
        tw.JumpPower = power;
        tw.NumJumps = Math.Max(1, numJumps);
        return tw.SetSnapping(snapping);
    }

    /// <summary>Turns to a world rotation given in Euler degrees.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerTo, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.FastBeyond360) return Make(t, TweenKind.RotateEuler, duration, eulerTo);
        var tw = Make(t, TweenKind.Rotate, duration, eulerTo);
        tw.EndQ = Mathx.Euler(eulerTo);
        return tw;
    }

    /// <summary>Turns the shortest way to a world rotation.</summary>
    public static Tween TweenRotateQuaternion(this Transform t, Quaternion to, float duration)
    {
        var tw = Make(t, TweenKind.Rotate, duration);
        tw.EndQ = Quaternion.Normalize(to);
        return tw;
    }

    /// <summary>Turns to a rotation in the parent's space given in Euler degrees.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerTo, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.FastBeyond360) return Make(t, TweenKind.LocalRotateEuler, duration, eulerTo);
        var tw = Make(t, TweenKind.LocalRotate, duration, eulerTo);
        tw.EndQ = Mathx.Euler(eulerTo);
        return tw;
    }

    public static Tween TweenLocalRotateQuaternion(this Transform t, Quaternion to, float duration)
    {
        var tw = Make(t, TweenKind.LocalRotate, duration);
        tw.EndQ = Quaternion.Normalize(to);
        return tw;
    }

    /// <summary>Scales (local scale) to a value.</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.Scale, duration, to);
    public static Tween TweenScale(this Transform t, float to, float duration) => Make(t, TweenKind.Scale, duration, new Vector3(to));

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and springs back: <paramref name="vibrato"/>
    /// swings per second, each back swing <paramref name="elasticity"/> (0..1) of the forward one.
    /// Ends exactly at the start scale.
    /// </summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Punch(t, TweenKind.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>Punch of the local position; see <see cref="TweenPunchScale"/>.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Punch(t, TweenKind.PunchPosition, punch, duration, vibrato, elasticity);

    /// <summary>Punch of the local rotation, in Euler degrees; see <see cref="TweenPunchScale"/>.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Punch(t, TweenKind.PunchRotation, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the local position within <paramref name="strength"/> per axis: <paramref name="vibrato"/>
    /// shakes per second, each turning up to <paramref name="randomness"/> degrees off a straight
    /// reversal, fading to nothing with <paramref name="fadeOut"/>. Ends at the start position.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(t, TweenKind.ShakePosition, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(t, TweenKind.ShakePosition, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shake of the local rotation, strength in Euler degrees; see <see cref="TweenShakePosition(Transform, float, Vector3, int, float, bool)"/>.</summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(t, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenShakeRotation(this Transform t, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(t, TweenKind.ShakeRotation, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shake of the local scale; see <see cref="TweenShakePosition(Transform, float, Vector3, int, float, bool)"/>.</summary>
    public static Tween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(t, TweenKind.ShakeScale, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(t, TweenKind.ShakeScale, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Moves through waypoints (world positions, or local with <paramref name="local"/>) at constant
    /// speed, starting from where the transform is when the tween begins.
    /// </summary>
    public static Tween TweenMovePath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        var tw = Make(t, local ? TweenKind.LocalPath : TweenKind.Path, duration);
        var pts = new Vector3[waypoints.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = waypoints[i];
        tw.Points = pts;
        tw.PathKind = pathType;
        return tw;
    }

    // the offsets go into a recycled tween's old array when it fits
    static Tween Punch(Transform t, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Make(t, kind, duration, WobbleShapes.SegmentsFor(duration, vibrato) + 1);
        tw.Points = WobbleShapes.Punch(punch, duration, vibrato, elasticity, tw.PointRoom);
        return tw.SetEase(Ease.Linear);
    }

    static Tween Shake(Transform t, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var tw = Make(t, kind, duration, WobbleShapes.SegmentsFor(duration, vibrato) + 1);
        tw.Points = WobbleShapes.Shake(t.Object.World.Random, strength, duration, vibrato, randomness, fadeOut, tw.PointRoom);
        return tw.SetEase(Ease.Linear);
    }
}
