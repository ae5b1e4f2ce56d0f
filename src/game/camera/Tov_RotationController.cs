using Slingline.Platform;

namespace Slingline.Game.CameraRigs;

/// <summary>Copies another object's world rotation every frame.</summary>
public sealed class Tov_RotationController : Component, IUpdate
{
    public Transform? toFollowRotator;

    public void Update()
    {
        if (toFollowRotator != null) Transform.Rotation = toFollowRotator.Rotation;
    }
}
