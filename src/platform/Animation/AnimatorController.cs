namespace Slingline.Platform.Animation;

public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    If,
    /// <summary>The bool parameter is false.</summary>
    IfNot,
    /// <summary>The trigger is set; firing the transition consumes it.</summary>
    Trigger,
}

/// <summary>One test a transition needs to pass.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode)
{
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Trigger(string parameter) => new(parameter, AnimatorConditionMode.Trigger);
}

/// <summary>A named state: how long one run of it lasts and whether it repeats.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop, float speed)
    {
        Name = name; Length = length; Loop = loop; Speed = speed;
    }

    public string Name { get; }
    /// <summary>Seconds of one run at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
}

/// <summary>A way from one state (or from any state) to another when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, AnimatorCondition[] conditions)
    {
        From = from; To = to; Conditions = conditions;
    }

    /// <summary>The state it leaves; null for an any-state transition.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    /// <summary>Seconds of the cross-fade into the new state.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>Wait until the state has run to <see cref="ExitTime"/> (normalised) before leaving.</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Any-state transitions normally skip the state they lead to.</summary>
    public bool CanTransitionToSelf { get; set; }
}

/// <summary>
/// The states and transitions of an animation state machine. One controller may drive many
/// animators; each animator keeps its own current state and parameters.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> _states = new();
    readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> _anyState = new();
    readonly Dictionary<string, List<AnimatorTransition>> _fromState = new(StringComparer.Ordinal);

    public string Name { get; init; } = "";
    /// <summary>The state an animator enters first: the first one added unless set.</summary>
    public string? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState AddState(string name, float length = 1f, bool loop = true, float speed = 1f)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"the controller already has a state named '{name}'", nameof(name));
        var s = new AnimatorState(name, length, loop, speed);
        _states.Add(s);
        _byName[name] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? GetState(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        Require(from);
        Require(to);
        var t = new AnimatorTransition(from, to, conditions);
        if (!_fromState.TryGetValue(from, out var list)) _fromState[from] = list = new List<AnimatorTransition>();
        list.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to, params AnimatorCondition[] conditions)
    {
        Require(to);
        var t = new AnimatorTransition(null, to, conditions);
        _anyState.Add(t);
        return t;
    }

    public IReadOnlyList<AnimatorTransition> TransitionsFrom(string state)
        => _fromState.TryGetValue(state, out var list) ? list : Array.Empty<AnimatorTransition>();

    void Require(string name)
    {
        if (!_byName.ContainsKey(name)) throw new ArgumentException($"the controller has no state named '{name}'", nameof(name));
    }
}
