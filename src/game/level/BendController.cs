using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Deformer;

namespace Slingline.Game.Level;

/// <summary>
/// Bends its object's mesh by lifting the middle slice of the lattice deformer: steadily to
/// <see cref="maxBend"/>, then back to flat along <see cref="SpringCurve"/>, which may overshoot.
/// Both operations are wired in the scene. A newer operation takes over from one still running,
/// and a duration of 0 or less finishes in one pass at the full value.
/// </summary>
public sealed class BendController : Component, IAwake
{
    public const string NotPreBent = "Mesh wasn't pre bended";

    LatticeDeformer? fdd;

    public Curve? SpringCurve;
    public float maxBend;
    public float CurrentBendValue;
    public bool FullBend;
    public bool LerptingTo_FullBend;
    public bool NoBend = true;
    public bool LerptingTo_NoBend;
    public bool AtPeak;
    public float percent;
    public float EvaluatedPercentage;

    Vector3 CenterBend;
    Routine? _running;
    // each operation's runs, and the duration the next run starts with
    RoutineLoop? bends, springs;
    float nextDuration;

    public void Awake()
    {
        fdd = GetComponent<LatticeDeformer>();
        bends = new RoutineLoop(this, BendToMax);
        springs = new RoutineLoop(this, SpringBack);
        FullBend = false;
        LerptingTo_FullBend = false;
        NoBend = true;
        LerptingTo_NoBend = false;
    }

    [SceneCallable]
    public void SetBend_MaxOut([Limit(0, LimitAttribute.Hour, "seconds")] float duration)
    {
        nextDuration = duration;
        TakeOver((bends ??= new RoutineLoop(this, BendToMax)).Start());
    }

    [SceneCallable]
    public void Setbend_SpringReset([Limit(0, LimitAttribute.Hour, "seconds")] float duration)
    {
        nextDuration = duration;
        var routine = (springs ??= new RoutineLoop(this, SpringBack)).Start();
        // a refused spring-back leaves a running bend alone
        if (routine.IsRunning) TakeOver(routine);
    }

    void TakeOver(Routine routine)
    {
        if (_running != null && _running != routine) StopRoutine(_running);
        _running = routine.IsRunning ? routine : null;
    }

    /// <summary>Places the nine middle control points for <see cref="CurrentBendValue"/>.</summary>
    public void SetPointBends()
    {
        if (fdd == null) return;
        CenterBend = new Vector3(0, CurrentBendValue, 0);
        var c = Transform.Position + CenterBend;
        fdd.SetControlPoint(1, 1, 1, c);
        fdd.SetControlPoint(1, 2, 1, c + new Vector3(0, 0.25f, 0));
        fdd.SetControlPoint(1, 0, 1, c + new Vector3(0, -0.25f, 0));
        fdd.SetControlPoint(1, 2, 2, c + new Vector3(0, 0.25f, 0.5f));
        fdd.SetControlPoint(1, 1, 2, c + new Vector3(0, 0, 0.5f));
        fdd.SetControlPoint(1, 0, 2, c + new Vector3(0, -0.25f, 0.5f));
        fdd.SetControlPoint(1, 2, 0, c + new Vector3(0, 0.25f, -0.5f));
        fdd.SetControlPoint(1, 1, 0, c + new Vector3(0, 0, -0.5f));
        fdd.SetControlPoint(1, 0, 0, c + new Vector3(0, -0.25f, -0.5f));
    }

    // elapsed ÷ duration, clamped; no duration means the end at once (0 ÷ 0 would be NaN)
    static float Progress(float elapsed, float duration) => duration > 0 ? Mathx.Clamp01(elapsed / duration) : 1;

    // one pass per operation (see RoutineLoop)
    // a newer operation stops this one midway: after each wait it rests at once if so
    IEnumerator<Wait> BendToMax(RoutineLoop.Pass pass)
    {
        while (true)
        {
            float duration = nextDuration;
            FullBend = LerptingTo_FullBend = NoBend = LerptingTo_NoBend = false;
            duration = MathF.Max(0, duration);
            float elapsed = 0;
            while (elapsed <= duration)
            {
                LerptingTo_FullBend = true;
                elapsed += World.Time.DeltaTime;
                CurrentBendValue = Mathx.LerpUnclamped(0, maxBend, Progress(elapsed, duration));
                SetPointBends();
                yield return Wait.NextFrame;
                if (pass.Stopped) break;
            }
            if (pass.Stopped) { yield return Wait.Rest; continue; }
            FullBend = true;
            LerptingTo_FullBend = false;
            CurrentBendValue = maxBend;
            _running = null;
            yield return Wait.Rest;
        }
    }

    IEnumerator<Wait> SpringBack(RoutineLoop.Pass pass)
    {
        while (true)
        {
            float duration = nextDuration;
            FullBend = LerptingTo_FullBend = NoBend = LerptingTo_NoBend = false;
            if (CurrentBendValue != maxBend)
            {
                World.Log.Warning(NotPreBent);
                yield return Wait.Rest;
                continue;
            }
            var curve = Require(SpringCurve, nameof(SpringCurve));
            duration = MathF.Max(0, duration);
            float elapsed = 0;
            while (elapsed <= duration)
            {
                LerptingTo_NoBend = true;
                elapsed += World.Time.DeltaTime;
                var a = Progress(elapsed, duration);
                percent = a;
                if (a > 0.15f && a < 0.21f) AtPeak = true;
                var e = curve.Evaluate(a);
                EvaluatedPercentage = e;
                CurrentBendValue = Mathx.LerpUnclamped(maxBend, 0, e);
                SetPointBends();
                yield return Wait.NextFrame;
                if (pass.Stopped) break;
            }
            if (pass.Stopped) { yield return Wait.Rest; continue; }
            CurrentBendValue = 0;
            NoBend = true;
            LerptingTo_NoBend = false;
            _running = null;
            yield return Wait.Rest;
        }
    }
}
