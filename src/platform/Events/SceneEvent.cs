namespace Slingline.Platform;

/// <summary>
/// A list of <see cref="SceneCall"/>s wired in a scene file (or in code) that a component invokes.
/// A component declares one as a tuning field (<c>public SceneEvent onClick = new();</c>, or
/// <see cref="SceneEvent{T}"/> for an event that passes an argument of its own) and calls
/// <c>Invoke</c>. A scene file naming an unmarked or missing method or a wrong argument fails to load;
/// once bound, invoking allocates nothing. A failing call ends the invoke like any other error.
/// </summary>
public abstract class SceneEventBase
{
    public List<SceneCall> calls = new();

    /// <summary>The type of the event's own argument; null for an event without one.</summary>
    internal abstract Type? ArgumentType { get; }

    public int Count => calls.Count;

    public void Add(SceneCall call) => calls.Add(call);

    public void Clear() => calls.Clear();

    /// <summary>Binds every call now, so the first invoke in play allocates nothing either; throws on a call that can't bind.</summary>
    public void Bind()
    {
        for (int i = 0; i < calls.Count; i++) Call(i).Bound(ArgumentType, i);
    }

    private protected SceneCall Call(int i) => calls[i] ?? throw new InvalidOperationException($"scene event call {i} is missing");

    internal abstract SceneEventBase CreateEmpty();

    /// <summary>A copy for a clone of the owning object: targets and arguments go through <paramref name="map"/>.</summary>
    internal SceneEventBase CopyWith(Func<object, object> map)
    {
        var copy = CreateEmpty();
        foreach (var c in calls) copy.calls.Add(c?.CopyWith(map)!);
        return copy;
    }
}

/// <summary>An event without an argument of its own (a click).</summary>
public sealed class SceneEvent : SceneEventBase
{
    internal override Type? ArgumentType => null;
    internal override SceneEventBase CreateEmpty() => new SceneEvent();

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) Call(i).Bound(null, i).Call();
    }
}

/// <summary>
/// An event that passes an argument of its own (a float, a collider, a contact, ...) to the calls
/// that ask for it. A component may name its event type by deriving an empty class from it.
/// </summary>
public class SceneEvent<T> : SceneEventBase
{
    internal override Type? ArgumentType => typeof(T);
    // a named event type copies as itself
    internal override SceneEventBase CreateEmpty() => GetType() == typeof(SceneEvent<T>) ? new SceneEvent<T>() : (SceneEventBase)Activator.CreateInstance(GetType())!;

    public void Invoke(T argument)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var b = Call(i).Bound(typeof(T), i);
            if (b is SceneCallBinding.WithEventArgument<T> d) d.Action(argument);
            else b.Call();
        }
    }
}
