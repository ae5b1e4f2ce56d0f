namespace Slingline.Platform.Animation;

/// <summary>
/// The states of the running character and the controller that drives them from its parameters:
/// bools "RunningForward", "RunningBackward", "ReachedEdge", "Falling", "Swinging" and triggers
/// "Idle", "Landed", "Death", "Dancing".
/// </summary>
public static class CharacterStates
{
    public const string Idle = "Idle";
    public const string Run = "Run";
    public const string RunBackward = "RunBackward";
    public const string WaitAtEdge = "WaitAtEdge";
    public const string Fall = "Fall";
    public const string Swing = "Swing";
    public const string Land = "Land";
    public const string Die = "Die";
    public const string Dance = "Dance";

    /// <summary>Every state, in a fixed order.</summary>
    public static readonly string[] All = { Idle, Run, RunBackward, WaitAtEdge, Fall, Swing, Land, Die, Dance };

    /// <summary>A fresh controller for one character (controllers may also be shared).</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController { Name = "Character" };
        c.AddState(Idle, 2f);
        c.AddState(Run, 0.5f);
        c.AddState(RunBackward, 0.7f);
        c.AddState(WaitAtEdge, 2.4f);
        c.AddState(Fall, 0.6f);
        c.AddState(Swing, 1.2f);
        c.AddState(Land, 0.35f, loop: false);
        c.AddState(Die, 0.5f, loop: false);
        c.AddState(Dance, 1.0f);

        // one-shot triggers first, so "Death" or "Dancing" wins over a bool left set
        c.AddAnyStateTransition(Die, AnimatorCondition.Trigger("Death")).Duration = 0.05f;
        c.AddAnyStateTransition(Dance, AnimatorCondition.Trigger("Dancing"));
        c.AddAnyStateTransition(Land, AnimatorCondition.Trigger("Landed")).CanTransitionToSelf = true;
        // taken from Idle too, so the trigger never lingers to cut a later state short
        c.AddAnyStateTransition(Idle, AnimatorCondition.Trigger("Idle")).CanTransitionToSelf = true;
        c.AddAnyStateTransition(Swing, AnimatorCondition.If("Swinging")).Duration = 0.15f;
        c.AddAnyStateTransition(Fall, AnimatorCondition.If("Falling")).Duration = 0.15f;
        c.AddAnyStateTransition(RunBackward, AnimatorCondition.If("RunningBackward"));
        c.AddAnyStateTransition(WaitAtEdge, AnimatorCondition.If("ReachedEdge")).Duration = 0.2f;
        c.AddAnyStateTransition(Run, AnimatorCondition.If("RunningForward"));
        var settle = c.AddTransition(Land, Idle);
        settle.HasExitTime = true;
        settle.Duration = 0.15f;
        return c;
    }
}
