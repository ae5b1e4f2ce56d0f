namespace Slingline.Platform;

/// <summary>
/// A host draw that ends by showing the frame (a buffer swap that waits for the graphics driver)
/// and reads nothing of the world while it does. The driver shows the frame after the after-frame
/// hooks, or, when the host asks, at the start of the next frame beside that frame's update.
/// </summary>
public interface IFramePresent
{
    /// <summary>
    /// Asked after a frame's after-frame hooks: true lets its showing run beside the next
    /// update. That shows each frame one update later, so a host asks only when its frames can't
    /// keep up with the display anyway.
    /// </summary>
    bool ShowBesideNextUpdate(FrameDriver frame);

    /// <summary>Shows the frame last drawn. Runs on the driver's thread; the world may be updating on another meanwhile.</summary>
    void Present(FrameDriver frame);
}
