namespace Slingline.Platform;

/// <summary>
/// Runs waiting routines. Each routine sits in the bucket of the wait it yielded; a routine whose
/// object goes inactive or is destroyed stops. Yielding null is an error that ends the routine.
/// </summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<Routine> _frame = new();      // next frame, seconds, conditions, other routines
    readonly List<Routine> _physics = new();
    readonly List<Routine> _endOfFrame = new();
    readonly List<Routine> _running = new();
    readonly List<Routine> _all = new();

    internal RoutineScheduler(World world) { _world = world; }

    public int Count
    {
        get
        {
            _all.RemoveAll(static r => !r.IsRunning);
            return _all.Count;
        }
    }

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy)
        {
            _world.Log.Error($"Routine couldn't be started because '{owner.Name}' is inactive ({owner.GetType().Name})");
            r.Finish();
            return r;
        }
        _all.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _all)
            if (r.Owner == owner) r.Finish();
    }

    internal void StopAllOn(SceneObject obj)
    {
        if (_all.Count == 0) return;
        foreach (var r in _all)
            if (r.IsRunning && r.Owner.IsAttached && r.Owner.Object == obj) r.Finish();
    }

    /// <summary>Runs the routine up to its next wait and files it in that wait's bucket.</summary>
    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.Finish();
            _world.ReportException(e, r.Owner, "routine");
            return;
        }
        if (!more || !r.IsRunning) { r.Finish(); return; }
        var wait = r.Body.Current;
        r.Current = wait;
        r.YieldFrame = _world.Time.FrameCount;
        switch (wait)
        {
            case FrameWait or ConditionWait or RoutineWait:
                _frame.Add(r);
                break;
            case SecondsWait s:
                r.ResumeAt = (s.Scaled ? _world.Time.TimeAsDouble : _world.Time.UnscaledTimeAsDouble) + s.Duration;
                _frame.Add(r);
                break;
            case PhysicsWait:
                _physics.Add(r);
                break;
            case EndOfFrameWait:
                _endOfFrame.Add(r);
                break;
            default:
                r.Finish();
                _world.Log.Error($"Routine of {r.Owner} yielded {(wait == null ? "null" : wait.GetType().Name)}, which is not a wait; it was stopped");
                break;
        }
    }

    internal void RunFrame() => RunBucket(_frame, ready: true);
    internal void RunPhysics() => RunBucket(_physics, ready: false);
    internal void RunEndOfFrame() => RunBucket(_endOfFrame, ready: false);

    void RunBucket(List<Routine> bucket, bool ready)
    {
        if (bucket.Count == 0) return;
        _running.AddRange(bucket);
        bucket.Clear();
        foreach (var r in _running)
        {
            if (!r.IsRunning) continue;
            if (ready && !IsReady(r)) { bucket.Add(r); continue; }
            Advance(r);
        }
        _running.Clear();
        if (_all.Count > 64) _all.RemoveAll(static r => !r.IsRunning);
    }

    bool IsReady(Routine r)
    {
        // frame waits never resume in the frame they were yielded in
        if (r.YieldFrame >= _world.Time.FrameCount) return false;
        switch (r.Current)
        {
            case SecondsWait s:
                return (s.Scaled ? _world.Time.TimeAsDouble : _world.Time.UnscaledTimeAsDouble) >= r.ResumeAt - 1e-7;
            case ConditionWait c:
                try { return c.Condition() == c.Expect; }
                catch (Exception e)
                {
                    r.Finish();
                    _world.ReportException(e, r.Owner, "routine condition");
                    return false;
                }
            case RoutineWait w:
                return !w.Other.IsRunning;
            default:
                return true;
        }
    }
}
