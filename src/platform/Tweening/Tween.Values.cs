/*
 * Captures a tween's start and end values and writes the value for each moment to a transform or a
 * float setter. ResetValues clears the request fields, the code making the tween fills them,
 * Startup reads the target once to set the from and to fields, and ApplyValue blends between
 * those. Startup must therefore run before ApplyValue. Both switch on _kind without a default
 * case, so a kind missing from either is silently skipped there.
 */
using System.Numerics;

namespace Slingline.Platform.Tweening;

/// <summary>
/// The plain rotation kinds blend quaternions, while the Euler kinds blend the angles themselves
/// and so can make full turns.
/// </summary>
internal enum TweenKind
{
    Move, LocalMove, MoveAxis, LocalMoveAxis,
    Jump, LocalJump,
    Rotate, LocalRotate, RotateEuler, LocalRotateEuler,
    Scale,
    PunchPosition, PunchRotation, PunchScale,
    ShakePosition, ShakeRotation, ShakeScale,
    Path, LocalPath,
    Float,
}

public sealed partial class Tween
{
    // what the tween was asked for; start values are taken at startup
    internal Vector3 EndV;
    internal Quaternion EndQ = Quaternion.Identity;
    internal float EndF;
    internal int Axis;
    internal float JumpPower;
    internal int NumJumps = 1;
    /// <summary>Wobble offsets (first and last are zero) or path waypoints.</summary>
    internal Vector3[]? Points;
    internal PathType PathKind;
    internal Func<float>? Getter;
    internal Action<float>? Setter;

    Vector3 _fromV, _toV;
    Quaternion _fromQ, _toQ;
    float _fromF, _toF;
    Vector3[]? _path;
    float[]? _pathDistance;

    // a recycled wobble's offsets, for the next wobble of the same length
    Vector3[]? _pointRoom;
    internal Vector3[]? PointRoom => _pointRoom;
    /// <summary>The length of the offsets this tween will hand on when it is reused.</summary>
    internal int PointRoomLength => (Points ?? _pointRoom)?.Length ?? 0;

    void ResetValues()
    {
        // Must come before Points is cleared. A tween without Points leaves the earlier array in
        // place, so it outlasts reuse as another kind; PointRoomLength checks Points first for the
        // same reason.
        if (Points != null) _pointRoom = Points;
        EndV = Vector3.Zero;
        EndQ = Quaternion.Identity;
        EndF = 0;
        Axis = 0;
        JumpPower = 0;
        NumJumps = 1;
        Points = null;
        PathKind = default;
        Getter = null;
        Setter = null;
        _fromV = _toV = Vector3.Zero;
        _fromQ = _toQ = Quaternion.Identity;
        _fromF = _toF = 0;
        _path = null;
        _pathDistance = null;
    }

    /// <summary>
    /// Runs when the delay has passed, or earlier through Complete or Goto, so the start is the
    /// target's pose at that moment and not at creation.
    /// </summary>
    void Startup()
    {
        _started = true;
        var t = _transform;
        switch (_kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                _fromV = t!.Position;
                _toV = _relative ? _fromV + EndV : EndV;
                break;
            case TweenKind.LocalMove:
            case TweenKind.LocalJump:
                _fromV = t!.LocalPosition;
                _toV = _relative ? _fromV + EndV : EndV;
                break;
            case TweenKind.MoveAxis:
                _fromF = Get(t!.Position, Axis);
                _toF = _relative ? _fromF + EndF : EndF;
                break;
            case TweenKind.LocalMoveAxis:
                _fromF = Get(t!.LocalPosition, Axis);
                _toF = _relative ? _fromF + EndF : EndF;
                break;
            case TweenKind.Rotate:
                _fromQ = t!.Rotation;
                // Multiplying on the right turns about the start rotation's own axes; normalizing
                // removes rounding error from the product.
                _toQ = _relative ? Quaternion.Normalize(_fromQ * EndQ) : EndQ;
                break;
            case TweenKind.LocalRotate:
                _fromQ = t!.LocalRotation;
                _toQ = _relative ? Quaternion.Normalize(_fromQ * EndQ) : EndQ;
                break;
            case TweenKind.RotateEuler:
                _fromV = Mathx.ToEuler(t!.Rotation);
                _toV = _relative ? _fromV + EndV : EndV;
                break;
            case TweenKind.LocalRotateEuler:
                _fromV = Mathx.ToEuler(t!.LocalRotation);
                _toV = _relative ? _fromV + EndV : EndV;
                break;
            case TweenKind.Scale:
                _fromV = t!.LocalScale;
                _toV = _relative ? _fromV + EndV : EndV;
                break;
            // Wobbles need only a start value: ApplyValue adds offsets to it, and the zero offset
            // at the end brings the target back.
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                _fromV = t!.LocalPosition;
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                _fromQ = t!.LocalRotation;
                break;
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                _fromV = t!.LocalScale;
                break;
            case TweenKind.Path:
            case TweenKind.LocalPath:
                _fromV = _kind == TweenKind.Path ? t!.Position : t!.LocalPosition;
                // Needs _fromV set first, because it becomes the path's first point.
                BuildPath();
                break;
            case TweenKind.Float:
                _fromF = Getter!();
                _toF = _relative ? _fromF + EndF : EndF;
                break;
        }
    }

    void ApplyValue(float e, float linear, int increments)
    {
        var t = _transform;
        // Each finished Incremental loop adds one whole change: from 2 to 5 with increments = 2
        // and e = 0.5, k is 2.5 and the value 9.5. For other loop types increments is 0.
        float k = increments + e;
        switch (_kind)
        {
            case TweenKind.Move: t!.Position = Snap(_fromV + (_toV - _fromV) * k); break;
            case TweenKind.LocalMove: t!.LocalPosition = Snap(_fromV + (_toV - _fromV) * k); break;
            // The current position is read again on each call and one axis replaced, so the other
            // two stay free for other movers.
            case TweenKind.MoveAxis: t!.Position = With(t.Position, Axis, SnapF(_fromF + (_toF - _fromF) * k)); break;
            case TweenKind.LocalMoveAxis: t!.LocalPosition = With(t.LocalPosition, Axis, SnapF(_fromF + (_toF - _fromF) * k)); break;
            case TweenKind.Jump: t!.Position = JumpAt(e, increments); break;
            case TweenKind.LocalJump: t!.LocalPosition = JumpAt(e, increments); break;
            // Uses e rather than k, so Incremental loops repeat the same turn here, unlike in the
            // Euler kinds.
            case TweenKind.Rotate: t!.Rotation = Quaternion.Slerp(_fromQ, _toQ, e); break;
            case TweenKind.LocalRotate: t!.LocalRotation = Quaternion.Slerp(_fromQ, _toQ, e); break;
            case TweenKind.RotateEuler: t!.Rotation = Mathx.Euler(_fromV + (_toV - _fromV) * k); break;
            case TweenKind.LocalRotateEuler: t!.LocalRotation = Mathx.Euler(_fromV + (_toV - _fromV) * k); break;
            case TweenKind.Scale: t!.LocalScale = _fromV + (_toV - _fromV) * k; break;
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                t!.LocalPosition = Snap(_fromV + WobbleAt(e));
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                t!.LocalRotation = _fromQ * Mathx.Euler(WobbleAt(e));
                break;
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                t!.LocalScale = _fromV + WobbleAt(e);
                break;
            case TweenKind.Path: t!.Position = Snap(PathAt(e)); break;
            case TweenKind.LocalPath: t!.LocalPosition = Snap(PathAt(e)); break;
            case TweenKind.Float: Setter!(_fromF + (_toF - _fromF) * k); break;
        }
    }

    /// <summary>
    /// The straight part carries on over Incremental loops, while the arc depends on e alone and
    /// repeats in each.
    /// </summary>
    Vector3 JumpAt(float e, int increments)
    {
        var p = _fromV + (_toV - _fromV) * (increments + e);
        // each jump is a parabola on top of the straight move: height 4s(1-s) peaks at s = 0.5
        float c = Mathx.Clamp01(e) * NumJumps;
        float s = c - MathF.Floor(c);
        p.Y += JumpPower * 4f * s * (1f - s);
        return Snap(p);
    }

    /// <summary>
    /// Spreads the offsets evenly over the progress and blends between the two neighbours; Points
    /// must hold at least two entries.
    /// </summary>
    Vector3 WobbleAt(float e)
    {
        var pts = Points!;
        int segments = pts.Length - 1;
        float x = Mathx.Clamp01(e) * segments;
        // At e = 1 with 5 points, x is 4; the cap gives i = 3 and f = 1, which lands on the last
        // point without reading past it.
        int i = Math.Min((int)x, segments - 1);
        float f = x - i;
        // Smoothstep: the slope is zero at both ends of a segment, so the motion slows into each
        // offset instead of turning sharply.
        f = f * f * (3f - 2f * f);
        return Vector3.Lerp(pts[i], pts[i + 1], f);
    }

    /// <summary>
    /// MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    Vector3 Snap(Vector3 v) => _snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    float SnapF(float v) => _snapping ? MathF.Round(v) : v;

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Changes only its own copy of the vector, so callers must assign the result back.
    /// </summary>
    static Vector3 With(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
