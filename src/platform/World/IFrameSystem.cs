namespace Slingline.Platform;

/// <summary>A service advanced once per frame, after routines and before after-frame calls.</summary>
public interface IFrameSystem { void FrameUpdate(); }
