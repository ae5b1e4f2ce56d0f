using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.CameraRigs;

/// <summary>A billboard: after each frame it looks the way the main camera looks, with the camera's up.</summary>
public sealed class Tov_AlwaysFacingCamera : Component, ILateUpdate
{
    Slingline.Platform.Camera? main;

    public void LateUpdate()
    {
        // looked up again only when the one found stops drawing, so a frame costs no scene search
        if (main == null || !main.IsActiveAndEnabled) main = Slingline.Platform.Camera.Main(World);
        var r = Require(main, "the main camera").Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, r);
        var up = Vector3.Transform(Vector3.UnitY, r);
        Transform.Rotation = Mathx.LookRotation(forward, up);
    }
}
