namespace Slingline.Platform.Feedbacks;

public enum FloatingTextPosition
{
    /// <summary>At the position the player was played at (its own place when played without one).</summary>
    PlayPosition,
    /// <summary>At <see cref="FloatingTextFeedback.TargetTransform"/>.</summary>
    TargetTransform,
}
