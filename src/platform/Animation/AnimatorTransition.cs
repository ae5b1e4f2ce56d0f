namespace Slingline.Platform.Animation;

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
