/*
 * Holds the graph that animators walk, with states found by name and transitions grouped by source
 * state, plus one list that applies from any state. States must be added before the transitions
 * that name them, since both add methods check their names first. An animator takes the first
 * transition that passes, any-state ones before the current state's own, so the order of adding
 * sets the priority.
 */
namespace Slingline.Platform.Animation;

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
        // Fills the default only while it is null, so a name set earlier stays even if no such
        // state exists yet.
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
        // The null source marks an any-state transition; the animator's pick relies on it to skip
        // re-entering the current state unless CanTransitionToSelf is set.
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
