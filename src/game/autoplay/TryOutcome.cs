namespace Slingline.Game.Autoplay;

/// <summary>How one try of the difficulty probe ended.</summary>
public enum TryOutcome
{
    Landed,
    /// <summary>Too short a pull-back: the release started no swing.</summary>
    NoSwing,
    FellShort,
    Overshot,
    /// <summary>A hazard ("Death") killed the player.</summary>
    CaughtByHazard,
    /// <summary>A trampoline took the player and the bounce did not land.</summary>
    BounceMissed,
    /// <summary>Another chunk than the next caught the player.</summary>
    CaughtElsewhere,
    /// <summary>The player came to rest on something that is no deck.</summary>
    CameToRest,
    TimedOut,
    /// <summary>A handler failed during the try (the error's text is kept).</summary>
    Error,
}
