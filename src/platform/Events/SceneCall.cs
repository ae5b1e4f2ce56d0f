namespace Slingline.Platform;

/// <summary>
/// One call of a <see cref="SceneEvent"/>: a marked method on a component, with no argument, a
/// constant one (<see cref="argument"/>) or the event's own (<see cref="eventArgument"/>).
/// Bound on its first invoke and again only when one of its fields changes.
/// </summary>
public sealed class SceneCall
{
    public Component? target;
    public string method = "";
    /// <summary>The constant passed to a one-parameter method: bool, number, string, enum, vector, colour, object or component, asset.</summary>
    public object? argument;
    /// <summary>Pass the event's own argument instead of <see cref="argument"/>.</summary>
    public bool eventArgument;

    // shared with clones on purpose: it names its target, so a clone pointing elsewhere binds anew
    SceneCallBinding? _bound;

    public SceneCall() { }

    public SceneCall(Component target, string method, object? argument = null, bool eventArgument = false)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
        this.eventArgument = eventArgument;
    }

    internal SceneCallBinding Bound(Type? eventArgumentType, int index)
    {
        var b = _bound;
        if (b != null && b.Fits(this)) return b;
        var t = target;
        if (t == null || t.IsDestroyed) throw new InvalidOperationException($"scene event call {index} ('{method}'): its target is missing");
        var m = SceneCallRules.Resolve(t.GetType(), method, argument, eventArgument, eventArgumentType, out var problem)
            ?? throw new InvalidOperationException($"scene event call {index}: {problem}");
        return _bound = SceneCallBinding.Create(this, m, eventArgumentType);
    }

    internal SceneCall CopyWith(Func<object, object> map) => new()
    {
        target = target == null ? null : (Component)map(target),
        method = method,
        argument = argument == null ? null : map(argument),
        eventArgument = eventArgument,
        _bound = _bound,
    };

    public override string ToString() => $"{target?.GetType().Name ?? "(no target)"}.{method}";
}
