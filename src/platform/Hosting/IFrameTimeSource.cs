namespace Slingline.Platform;

/// <summary>Where each frame's time comes from: the host's clock, or a fixed step for headless runs and tests.</summary>
public interface IFrameTimeSource { float NextFrameTime(); }
