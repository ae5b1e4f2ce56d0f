namespace Slingline.Platform.Animation;

/// <summary>
/// An animation state machine: bool parameters that stay set, triggers that stay set until a
/// transition uses them (or <see cref="ResetTrigger"/>), and, with a <see cref="controller"/>, a
/// current state that follows the controller's transitions. The world's <see cref="AnimatorSystem"/>
/// advances it once per frame, after the per-frame calls, so parameters set in a frame take effect
/// in that frame. What the states look like is up to a pose driver such as <see cref="ProceduralCharacter"/>.
/// </summary>
public sealed class Animator : Component, IEnable, IDisable
{
    ParameterStore _store;

    public AnimatorController? controller;
    /// <summary>Playback speed of every state.</summary>
    public float speed = 1f;
    public bool useUnscaledTime;

    AnimatorState? _state;
    AnimatorController? _stateOf;

    public Animator() { _store = new ParameterStore(this); }

    /// <summary>Raised whenever a parameter is written: its name.</summary>
    public event Action<string>? ParameterChanged;
    /// <summary>Raised when the current state changes: the state left ("" at first) and the state entered.</summary>
    public event Action<string, string>? StateChanged;

    public void SetBool(string name, bool value)
    {
        Params.Bools[name] = value;
        ParameterChanged?.Invoke(name);
    }

    public bool GetBool(string name) => Params.Bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        Params.Triggers.Add(name);
        ParameterChanged?.Invoke(name);
    }

    public void ResetTrigger(string name) => Params.Triggers.Remove(name);
    public bool IsTriggerSet(string name) => Params.Triggers.Contains(name);

    /// <summary>Consumes a trigger: true once after it was set.</summary>
    public bool ConsumeTrigger(string name) => Params.Triggers.Remove(name);

    public IReadOnlyDictionary<string, bool> Bools => Params.Bools;

    // A copied animator starts out sharing its original's store (the object cloner copies lists and
    // arrays, not dictionaries); it takes a copy of its own, and no listeners, on first use.
    ParameterStore Params
    {
        get
        {
            if (_store.Owner != this)
            {
                _store = _store.CopyFor(this);
                ParameterChanged = null;
                StateChanged = null;
            }
            return _store;
        }
    }

    sealed class ParameterStore
    {
        public ParameterStore(Animator owner) { Owner = owner; }
        public Animator Owner { get; }
        public readonly Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
        public readonly HashSet<string> Triggers = new(StringComparer.Ordinal);

        public ParameterStore CopyFor(Animator owner)
        {
            var copy = new ParameterStore(owner);
            foreach (var (k, v) in Bools) copy.Bools[k] = v;
            copy.Triggers.UnionWith(Triggers);
            return copy;
        }
    }

    /// <summary>The current state, or null without a controller.</summary>
    public AnimatorState? CurrentState { get { EnsureState(); return _state; } }
    public string CurrentStateName => CurrentState?.Name ?? "";
    public string PreviousStateName { get; private set; } = "";
    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime { get; private set; }
    /// <summary>Runs of the current state so far: 0.5 is halfway through the first; looping states go past 1.</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            return s == null ? 0 : s.Length <= 0 ? 1 : StateTime / s.Length;
        }
    }
    /// <summary>Seconds of the cross-fade into the current state.</summary>
    public float TransitionDuration { get; private set; }

    public bool HasState(string name) => controller?.GetState(name) != null;

    public void OnEnable()
    {
        _ = Params;
        World.Service<AnimatorSystem>().Add(this);
    }
    public void OnDisable() => World.Service<AnimatorSystem>().Remove(this);

    /// <summary>Jumps to a state now, at a normalised time into it. An unknown name is reported and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureState();
        var target = controller?.GetState(stateName);
        if (target == null)
        {
            if (IsAttached) World.Log.Warning($"Animator on '{World.PathOf(Object)}': no state named '{stateName}'");
            return;
        }
        Enter(target, normalizedTime * target.Length, 0f);
    }

    /// <summary>Advances the current state by <paramref name="dt"/> seconds and takes at most one transition.</summary>
    public void Advance(float dt)
    {
        EnsureState();
        var state = _state;
        if (state == null || controller == null) return;
        StateTime += MathF.Max(0, dt) * speed * state.Speed;
        if (!state.Loop && state.Length > 0 && StateTime > state.Length) StateTime = state.Length;
        var t = Pick(controller.AnyStateTransitions, state) ?? Pick(controller.TransitionsFrom(state.Name), state);
        if (t == null) return;
        for (int i = 0; i < t.Conditions.Count; i++)
            if (t.Conditions[i].Mode == AnimatorConditionMode.Trigger) Params.Triggers.Remove(t.Conditions[i].Parameter);
        Enter(controller.GetState(t.To)!, 0f, t.Duration);
    }

    internal void Simulate()
    {
        var clock = World.Time;
        Advance(useUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
    }

    AnimatorTransition? Pick(IReadOnlyList<AnimatorTransition> transitions, AnimatorState state)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From == null && t.To == state.Name && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            if (Holds(t)) return t;
        }
        return null;
    }

    bool Holds(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => GetBool(c.Parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.Parameter),
                _ => Params.Triggers.Contains(c.Parameter),
            };
            if (!ok) return false;
        }
        return true;
    }

    void EnsureState()
    {
        if (controller == _stateOf) return;
        // a new controller starts over at its default state
        _stateOf = controller;
        _state = null;
        var first = controller?.DefaultState is { } name ? controller.GetState(name) : null;
        if (first != null) Enter(first, 0f, 0f);
    }

    void Enter(AnimatorState next, float time, float fade)
    {
        var from = _state?.Name ?? "";
        _state = next;
        _stateOf = controller;
        PreviousStateName = from;
        StateTime = time;
        TransitionDuration = fade;
        StateChanged?.Invoke(from, next.Name);
    }
}
