namespace Slingline.Platform.Tweening;

/// <summary>The standard easing functions (in, out and in-out of each family).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play back and forth.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>How a rotation tween given in Euler angles travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees per axis).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so 0 to 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>How a path tween connects its waypoints.</summary>
public enum PathType
{
    Linear,
    /// <summary>A smooth curve through every waypoint (Catmull-Rom).</summary>
    CatmullRom,
}
