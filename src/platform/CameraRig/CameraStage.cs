namespace Slingline.Platform.CameraRig;

/// <summary>The stages of a virtual camera's update, in the order they run.</summary>
public enum CameraStage
{
    /// <summary>Places the camera (the follow body).</summary>
    Body = 0,
    /// <summary>Turns the camera (look-at).</summary>
    Aim = 1,
    /// <summary>Adds shake and handheld motion as corrections.</summary>
    Noise = 2,
    /// <summary>Last chance to change the state before it is used.</summary>
    Finalize = 3,
}
