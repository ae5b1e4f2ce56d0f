namespace Slingline.Platform;

/// <summary>What a waiting routine waits for. Routines are iterators of <see cref="Wait"/>.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame, after the per-frame calls.</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    /// <summary>Resume after the next physics step.</summary>
    public static readonly Wait NextPhysicsStep = new PhysicsWait();

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    /// <summary>Resume once this many seconds of real (unscaled) time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    /// <summary>Resume in the first frame in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expect: true);
    /// <summary>Resume in the first frame in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expect: false);
    /// <summary>Resume once another routine has finished.</summary>
    public static Wait For(Routine routine) => new RoutineWait(routine);
}

internal sealed class FrameWait : Wait { }
internal sealed class EndOfFrameWait : Wait { }
internal sealed class PhysicsWait : Wait { }

internal sealed class SecondsWait : Wait
{
    public readonly float Duration;
    public readonly bool Scaled;
    public SecondsWait(float duration, bool scaled) { Duration = duration; Scaled = scaled; }
}

internal sealed class ConditionWait : Wait
{
    public readonly Func<bool> Condition;
    public readonly bool Expect;
    public ConditionWait(Func<bool> condition, bool expect) { Condition = condition; Expect = expect; }
}

internal sealed class RoutineWait : Wait
{
    public readonly Routine Other;
    public RoutineWait(Routine other) { Other = other; }
}
