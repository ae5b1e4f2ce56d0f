namespace Slingline.Platform.CameraRig;

/// <summary>
/// Changes a virtual camera's state after each stage of its update. Put it on the virtual camera's
/// object; enabled extensions are called in component order after Body, Aim, Noise and Finalize.
/// </summary>
public abstract class CameraExtension : Component
{
    /// <summary>The virtual camera on the same object, if any.</summary>
    public VirtualCamera? VirtualCamera => GetComponent<VirtualCamera>();

    /// <summary>Called after <paramref name="stage"/> with the state built so far; may change it.</summary>
    public abstract void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime);
}
