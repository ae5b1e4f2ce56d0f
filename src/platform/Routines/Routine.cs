namespace Slingline.Platform;

/// <summary>
/// Handle of a waiting routine. The scheduler reuses the room of finished routines, so starting one
/// makes no garbage of its own; a handle kept past its routine's end stays finished (it never
/// reaches the routine that took the room next).
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    readonly RoutineState? _state;
    readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    bool Current => _state != null && _state.Generation == _generation;

    /// <summary>The component that started it; null once its room went to another routine.</summary>
    public Component? Owner => Current ? _state!.Owner : null;
    public bool IsRunning => Current && _state!.IsRunning;

    public void Stop()
    {
        if (Current) _state!.Finish();
    }

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_state, _generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>One running routine: the scheduler's, reused once it has finished and left every list.</summary>
internal sealed class RoutineState
{
    internal IEnumerator<Wait>? Body;
    internal Wait Current;
    internal double ResumeAt;
    internal int YieldFrame;
    // a new generation for each routine the room holds, so old handles see it finished
    internal int Generation;
    // where it sits in the scheduler's list of all routines, and whether a wait list holds it
    internal int Index = -1;
    internal bool Queued, Free;

    internal Component Owner = null!;
    internal bool IsRunning { get; private set; }

    internal void Begin(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
        Current = default;
        IsRunning = true;
    }

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        var body = Body;
        Body = null;
        body?.Dispose();
    }
}
