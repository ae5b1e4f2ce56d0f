namespace Slingline.Platform;

/// <summary>
/// A routine that is started again and again (on every jump, every landing) without garbage. Its
/// body is written as an endless loop whose every pass is one run and ends with
/// <c>yield return Wait.Rest</c>; <see cref="Start"/> runs the next pass of a resting iterator, so a
/// run behaves as a fresh start of a routine (its first part runs at once) but makes no new
/// iterator. Runs may overlap: each keeps an iterator of its own, made ahead in the constructor
/// or, when all are busy, on demand. An iterator stopped in the middle of a run is dropped.
/// Per-run arguments go in fields of the owner, read at the top of the pass. A routine that is often
/// stopped midway (a newer run takes over) is made with a <see cref="Pass"/>: its body checks
/// <see cref="Pass.Stopped"/> after every wait and rests at once, so a stop keeps the iterator too.
/// </summary>
public sealed class RoutineLoop
{
    /// <summary>What a body made with one is told about the run it is in.</summary>
    public sealed class Pass
    {
        /// <summary>The run was stopped while the body waited: rest now, without doing anything more.</summary>
        public bool Stopped { get; internal set; }
    }

    readonly Component _owner;
    readonly Func<Pass, IEnumerator<Wait>> _make;
    readonly bool _cooperative;
    readonly List<Runner> _runners = new(2);

    /// <summary><paramref name="ready"/> iterators are made now (while the scene loads), not in play.</summary>
    public RoutineLoop(Component owner, Func<IEnumerator<Wait>> make, int ready = 1)
        : this(owner, WithoutPass(make), ready, cooperative: false) { }

    /// <summary>A loop whose body rests as soon as <see cref="Pass.Stopped"/> is set after a wait.</summary>
    public RoutineLoop(Component owner, Func<Pass, IEnumerator<Wait>> make, int ready = 1)
        : this(owner, make, ready, cooperative: true) { }

    RoutineLoop(Component owner, Func<Pass, IEnumerator<Wait>> make, int ready, bool cooperative)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _make = make;
        _cooperative = cooperative;
        for (int i = 0; i < ready; i++) _runners.Add(new Runner(this));
    }

    static Func<Pass, IEnumerator<Wait>> WithoutPass(Func<IEnumerator<Wait>> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        return _ => make();
    }

    /// <summary>Starts a run on the owner, as <see cref="Component.StartRoutine"/> would start a fresh routine.</summary>
    public Routine Start()
    {
        Runner? free = null;
        for (int i = 0; i < _runners.Count && free == null; i++)
            if (!_runners[i].Busy) free = _runners[i];
        if (free == null) _runners.Add(free = new Runner(this));
        free.Arm();
        return _owner.StartRoutine(free);
    }

    // one iterator of the loop, handed to the scheduler for one run at a time
    sealed class Runner : IEnumerator<Wait>
    {
        readonly RoutineLoop _loop;
        readonly Pass _pass = new();
        IEnumerator<Wait>? _body;
        // stopped midway: the body waits at the wait it was stopped in, and rests on its next step
        bool _draining;

        public Runner(RoutineLoop loop)
        {
            _loop = loop;
            _body = loop._make(_pass);
        }

        public bool Busy { get; private set; }

        public void Arm()
        {
            if (_draining)
            {
                _draining = false;
                // a body that does not rest at once cannot be trusted with the next run
                if (!(_body!.MoveNext() && _body.Current.What == Wait.Kind.Rest)) Drop();
                _pass.Stopped = false;
            }
            _body ??= _loop._make(_pass);
            Busy = true;
        }

        public Wait Current => _body!.Current;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!Busy || _body == null) return false;
            bool more = _body.MoveNext();
            if (more && _body.Current.What != Wait.Kind.Rest) return true;
            // a pass is over: the iterator waits at its rest for the next run (one that ended for good is dropped)
            if (!more) Drop();
            Busy = false;
            return false;
        }

        // the scheduler disposes a routine's body when it ends; a stop midway loses the iterator unless the body takes a pass
        public void Dispose()
        {
            if (!Busy) return;
            Busy = false;
            if (_loop._cooperative && _body != null)
            {
                _pass.Stopped = true;
                _draining = true;
                return;
            }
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
