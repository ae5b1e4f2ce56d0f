namespace Slingline.Platform.CameraRig;

/// <summary>How a follow offset is read.</summary>
public enum FollowBinding
{
    /// <summary>Offset along the world axes.</summary>
    World,
    /// <summary>Offset in the target's own frame: the camera turns with it.</summary>
    TargetLocal,
    /// <summary>Offset turned by the target's heading only, so the camera stays level.</summary>
    TargetYaw,
}
