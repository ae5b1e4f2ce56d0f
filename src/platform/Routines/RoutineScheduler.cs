namespace Slingline.Platform;

/// <summary>
/// Runs waiting routines. Each routine sits in the bucket of the wait it yielded; a routine whose
/// object goes inactive or is destroyed stops. Yielding something that is not a wait is an error
/// that ends the routine. A finished routine's room is reused by the next one started, so in
/// steady play starting and running routines makes no garbage beyond the routine's own iterator.
/// </summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<RoutineState> _frame = new();      // next frame, seconds, conditions, other routines
    readonly List<RoutineState> _physics = new();
    readonly List<RoutineState> _endOfFrame = new();
    readonly List<RoutineState> _running = new();
    readonly List<RoutineState> _all = new();
    readonly Stack<RoutineState> _free = new();

    internal RoutineScheduler(World world) { _world = world; }

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _all.Count; i++) if (_all[i].IsRunning) n++;
            return n;
        }
    }

    /// <summary>Room for this many routines at once, taken while a scene loads rather than in play.</summary>
    internal void Reserve(int routines)
    {
        for (int i = _all.Count + _free.Count; i < routines; i++) _free.Push(new RoutineState { Free = true });
        _all.EnsureCapacity(routines);
        _frame.EnsureCapacity(routines);
        _physics.EnsureCapacity(routines);
        _endOfFrame.EnsureCapacity(routines);
        _running.EnsureCapacity(routines);
    }

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = _free.Count > 0 ? _free.Pop() : new RoutineState();
        r.Free = false;
        r.Begin(owner, body);
        var handle = new Routine(r);
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy)
        {
            _world.Log.Error($"Routine couldn't be started because '{owner.Name}' is inactive ({owner.GetType().Name})");
            r.Finish();
            Release(r);
            return handle;
        }
        r.Index = _all.Count;
        _all.Add(r);
        Advance(r);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Owner == owner) _all[i].Finish();
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.IsRunning && r.Owner.IsAttached && r.Owner.Object == obj) r.Finish();
        }
    }

    /// <summary>Runs the routine up to its next wait and files it in that wait's bucket.</summary>
    void Advance(RoutineState r)
    {
        bool more;
        try { more = r.Body!.MoveNext(); }
        catch (Exception e)
        {
            r.Finish();
            _world.ReportException(e, r.Owner, "routine");
            Release(r);
            return;
        }
        if (!more || !r.IsRunning) { r.Finish(); Release(r); return; }
        var wait = r.Body!.Current;
        r.Current = wait;
        r.YieldFrame = _world.Time.FrameCount;
        switch (wait.What)
        {
            case Wait.Kind.NextFrame or Wait.Kind.Until or Wait.Kind.While or Wait.Kind.Routine:
                Queue(_frame, r);
                break;
            case Wait.Kind.ScaledSeconds:
                r.ResumeAt = _world.Time.TimeAsDouble + wait.Duration;
                Queue(_frame, r);
                break;
            case Wait.Kind.RealSeconds:
                r.ResumeAt = _world.Time.UnscaledTimeAsDouble + wait.Duration;
                Queue(_frame, r);
                break;
            case Wait.Kind.NextPhysicsStep:
                Queue(_physics, r);
                break;
            case Wait.Kind.EndOfFrame:
                Queue(_endOfFrame, r);
                break;
            case Wait.Kind.Rest:
                r.Finish();
                Release(r);
                break;
            default:
                r.Finish();
                _world.Log.Error($"Routine of {r.Owner} yielded {(wait.What == Wait.Kind.None ? "nothing" : wait.What.ToString())}, which is not a wait; it was stopped");
                Release(r);
                break;
        }
    }

    static void Queue(List<RoutineState> bucket, RoutineState r)
    {
        r.Queued = true;
        bucket.Add(r);
    }

    /// <summary>A finished routine that no bucket holds gives its room back; its old handles see it finished.</summary>
    void Release(RoutineState r)
    {
        if (r.IsRunning || r.Queued || r.Free) return;
        if (r.Index >= 0)
        {
            int last = _all.Count - 1;
            var moved = _all[last];
            _all[r.Index] = moved;
            moved.Index = r.Index;
            _all.RemoveAt(last);
            r.Index = -1;
        }
        r.Free = true;
        r.Generation++;
        r.Owner = null!;
        r.Current = default;
        _free.Push(r);
    }

    internal void RunFrame() => RunBucket(_frame, ready: true);
    internal void RunPhysics() => RunBucket(_physics, ready: false);
    internal void RunEndOfFrame() => RunBucket(_endOfFrame, ready: false);

    void RunBucket(List<RoutineState> bucket, bool ready)
    {
        if (bucket.Count == 0) return;
        _running.AddRange(bucket);
        bucket.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            r.Queued = false;
            if (!r.IsRunning) { Release(r); continue; }
            if (ready && !IsReady(r))
            {
                if (r.IsRunning) Queue(bucket, r);
                else Release(r);
                continue;
            }
            Advance(r);
        }
        _running.Clear();
    }

    bool IsReady(RoutineState r)
    {
        // frame waits never resume in the frame they were yielded in
        if (r.YieldFrame >= _world.Time.FrameCount) return false;
        var wait = r.Current;
        switch (wait.What)
        {
            case Wait.Kind.ScaledSeconds:
                return _world.Time.TimeAsDouble >= r.ResumeAt - 1e-7;
            case Wait.Kind.RealSeconds:
                return _world.Time.UnscaledTimeAsDouble >= r.ResumeAt - 1e-7;
            case Wait.Kind.Until or Wait.Kind.While:
                try { return wait.Condition!() == (wait.What == Wait.Kind.Until); }
                catch (Exception e)
                {
                    r.Finish();
                    _world.ReportException(e, r.Owner, "routine condition");
                    return false;
                }
            case Wait.Kind.Routine:
                return !wait.Other.IsRunning;
            default:
                return true;
        }
    }
}
