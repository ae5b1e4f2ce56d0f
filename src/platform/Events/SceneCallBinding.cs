/*
 * Turns a scene call and its resolved method into a typed delegate, so reflection is paid when
 * binding and not on each invoke. SceneCall.Bound keeps the result while Fits accepts it and
 * otherwise goes through Create, which picks a nested subclass by the method's parameter and the
 * call's eventArgument flag. The fields are readonly, so clones of a call can share one binding.
 */
using System.Reflection;

namespace Slingline.Platform;

/// <summary>A call bound to a typed delegate: what it was bound from, so a changed call binds anew.</summary>
internal abstract class SceneCallBinding
{
    readonly Component _target;
    readonly string _method;
    readonly object? _argument;
    readonly bool _eventArgument;

    SceneCallBinding(SceneCall from)
    {
        _target = from.target!;
        _method = from.method;
        _argument = from.argument;
        _eventArgument = from.eventArgument;
    }

    /// <summary>
    /// The argument is compared by reference: assigning a boxed 5 over another boxed 5 binds anew.
    /// </summary>
    public bool Fits(SceneCall c) => ReferenceEquals(c.target, _target) && ReferenceEquals(c.argument, _argument)
        && c.eventArgument == _eventArgument && c.method == _method;

    /// <summary>Calls without the event's argument.</summary>
    public abstract void Call();

    public static SceneCallBinding Create(SceneCall call, MethodInfo m, Type? eventArgumentType)
    {
        var p = SceneCallRules.ParameterOf(m);
        var target = call.target!;
        if (p == null) return new NoArgument(call, m.CreateDelegate<Action>(target));
        // T is the event's type, not the parameter's: an event of string can bind a method taking
        // object, since delegates accept a wider reference type.
        if (call.eventArgument)
            return (SceneCallBinding)s_withEvent.MakeGenericMethod(eventArgumentType!).Invoke(null, new object[] { call, m })!;
        return (SceneCallBinding)s_constant.MakeGenericMethod(p).Invoke(null, new object[] { call, m })!;
    }

    /// <summary>
    /// Found by name, so both factories must stay non-public, static and without overloads.
    /// </summary>
    static readonly MethodInfo s_withEvent = typeof(SceneCallBinding).GetMethod(nameof(MakeWithEvent), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo s_constant = typeof(SceneCallBinding).GetMethod(nameof(MakeConstant), BindingFlags.NonPublic | BindingFlags.Static)!;

    static SceneCallBinding MakeWithEvent<T>(SceneCall call, MethodInfo m)
        => new WithEventArgument<T>(call, (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), call.target!, m));

    /// <summary>
    /// The cast runs once, at binding, and converts no numbers: a boxed int for a float parameter
    /// throws.
    /// </summary>
    static SceneCallBinding MakeConstant<P>(SceneCall call, MethodInfo m)
        => new Constant<P>(call, m.CreateDelegate<Action<P>>(call.target!), (P)call.argument!);

    sealed class NoArgument : SceneCallBinding
    {
        readonly Action _action;
        public NoArgument(SceneCall from, Action action) : base(from) => _action = action;
        public override void Call() => _action();
    }

    sealed class Constant<P> : SceneCallBinding
    {
        readonly Action<P> _action;
        readonly P _value;
        public Constant(SceneCall from, Action<P> action, P value) : base(from) { _action = action; _value = value; }
        public override void Call() => _action(_value);
    }

    internal sealed class WithEventArgument<T> : SceneCallBinding
    {
        /// <summary>
        /// Invoked directly with the event's value, which Call has no way to receive.
        /// </summary>
        public readonly Action<T> Action;
        public WithEventArgument(SceneCall from, Action<T> action) : base(from) => Action = action;
        public override void Call() => throw new InvalidOperationException("this call takes the event's argument");
    }
}
