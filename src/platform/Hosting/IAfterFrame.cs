namespace Slingline.Platform;

/// <summary>Runs after each frame has ended, once destroys, scene loads and the settings flush are done.</summary>
public interface IAfterFrame { void AfterFrame(FrameDriver frame); }
