namespace Slingline.Platform;

/// <summary>
/// An animation state machine's parameters: bools that stay set and triggers that stay set until
/// a transition uses them (or <see cref="ResetTrigger"/>). What plays from them is up to the states.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Raised whenever a parameter is written: its name.</summary>
    public event Action<string>? ParameterChanged;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        ParameterChanged?.Invoke(name);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        ParameterChanged?.Invoke(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Consumes a trigger: true once after it was set.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public IReadOnlyDictionary<string, bool> Bools => _bools;
}
