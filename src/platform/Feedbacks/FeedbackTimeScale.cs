namespace Slingline.Platform.Feedbacks;

/// <summary>Which clock a feedback's delay and duration run on.</summary>
public enum FeedbackTimeScale { Scaled, Unscaled }
