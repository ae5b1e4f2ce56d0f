namespace Slingline.Platform;

/// <summary>
/// A routine that is started again and again (on every jump, every landing) without garbage. Its
/// body is written as an endless loop whose every pass is one run and ends with
/// <c>yield return Wait.Rest</c>; <see cref="Start"/> runs the next pass of a resting iterator, so a
/// run behaves as a fresh start of a routine (its first part runs at once) but makes no new
/// iterator. Runs may overlap: each keeps an iterator of its own, made ahead in the constructor
/// or, when all are busy, on demand. An iterator stopped in the middle of a run is dropped.
/// Per-run arguments go in fields of the owner, read at the top of the pass.
/// </summary>
public sealed class RoutineLoop
{
    readonly Component _owner;
    readonly Func<IEnumerator<Wait>> _make;
    readonly List<Runner> _runners = new(2);

    /// <summary><paramref name="ready"/> iterators are made now (while the scene loads), not in play.</summary>
    public RoutineLoop(Component owner, Func<IEnumerator<Wait>> make, int ready = 1)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _make = make ?? throw new ArgumentNullException(nameof(make));
        for (int i = 0; i < ready; i++) _runners.Add(new Runner(make()));
    }

    /// <summary>Starts a run on the owner, as <see cref="Component.StartRoutine"/> would start a fresh routine.</summary>
    public Routine Start()
    {
        Runner? free = null;
        for (int i = 0; i < _runners.Count && free == null; i++)
            if (!_runners[i].Busy) free = _runners[i];
        if (free == null) _runners.Add(free = new Runner(_make()));
        free.Arm(_make);
        return _owner.StartRoutine(free);
    }

    // one iterator of the loop, handed to the scheduler for one run at a time
    sealed class Runner : IEnumerator<Wait>
    {
        IEnumerator<Wait>? _body;

        public Runner(IEnumerator<Wait> body) => _body = body;

        public bool Busy { get; private set; }

        public void Arm(Func<IEnumerator<Wait>> make)
        {
            _body ??= make();
            Busy = true;
        }

        public Wait Current => _body!.Current;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!Busy || _body == null) return false;
            if (_body.MoveNext() && _body.Current.What != Wait.Kind.Rest) return true;
            // a pass is over: the iterator waits at its rest for the next run (one that ended for good is dropped)
            if (_body.Current.What != Wait.Kind.Rest) Drop();
            Busy = false;
            return false;
        }

        // the scheduler disposes a routine's body when it ends; only one stopped mid-run is lost
        public void Dispose()
        {
            if (!Busy) return;
            Busy = false;
            Drop();
        }

        void Drop()
        {
            var body = _body;
            _body = null;
            body?.Dispose();
        }

        public void Reset() => throw new NotSupportedException();
    }
}
