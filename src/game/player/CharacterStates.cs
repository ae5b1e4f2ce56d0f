namespace Slingline.Game.Player;

/// <summary>
/// The states of the player's character, as its controller names them ("content/animators/Runner.json");
/// <see cref="CharacterPoses"/> draws each of them.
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

    /// <summary>Every state, in the controller's order.</summary>
    public static readonly string[] All = { Idle, Run, RunBackward, WaitAtEdge, Fall, Swing, Land, Die, Dance };
}
