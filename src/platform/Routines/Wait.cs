namespace Slingline.Platform;

/// <summary>
/// What a waiting routine waits for. Routines are iterators of <see cref="Wait"/>. A wait is a small
/// value, so yielding one makes no garbage; the default value is not a wait and ends the routine.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { None, NextFrame, EndOfFrame, NextPhysicsStep, ScaledSeconds, RealSeconds, Until, While, Routine, Rest }

    internal readonly Kind What;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Routine Other;

    Wait(Kind what, float duration = 0, Func<bool>? condition = null, Routine other = default)
    {
        What = what;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame, after the per-frame calls.</summary>
    public static readonly Wait NextFrame = new(Kind.NextFrame);
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);
    /// <summary>Resume after the next physics step.</summary>
    public static readonly Wait NextPhysicsStep = new(Kind.NextPhysicsStep);

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.ScaledSeconds, seconds);
    /// <summary>Resume once this many seconds of real (unscaled) time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
    /// <summary>Resume in the first frame in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));
    /// <summary>Resume in the first frame in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(Kind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));
    /// <summary>Ends one run of a <see cref="RoutineLoop"/>, which starts its next pass from here; elsewhere it ends the routine.</summary>
    public static readonly Wait Rest = new(Kind.Rest);
    /// <summary>Resume once another routine has finished.</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, other: routine);

    public override string ToString() => What.ToString();
}
