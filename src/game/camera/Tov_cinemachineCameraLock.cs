using Slingline.Platform;
using Slingline.Platform.CameraRig;
using Slingline.Platform.Tweening;

namespace Slingline.Game.CameraRigs;

/// <summary>
/// Pins chosen axes of its virtual camera's position after the body and finalize stages. Keys A and
/// D (a developer key) slide the pinned x between lanes.
/// </summary>
public sealed class Tov_cinemachineCameraLock : CameraExtension, IUpdate
{
    /// <summary>Lock the camera's X position to this value.</summary>
    public bool freezeX;
    public float m_XPosition;
    public bool freezeY;
    public float m_YPosition;
    public bool freezeZ;
    public float m_ZPosition;
    public int Lane;
    public float LaneBasedPos;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float Duration;
    public Ease EaseType = Ease.OutQuad;

    Func<float>? getX;
    Action<float>? setX;

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body && stage != CameraStage.Finalize) return;
        var p = state.RawPosition;
        if (freezeX) p.X = m_XPosition;
        if (freezeY) p.Y = m_YPosition;
        if (freezeZ) p.Z = m_ZPosition;
        state.RawPosition = p;
    }

    public void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.A))
        {
            Lane--;
            SetLane();
        }
        if (input.GetKeyDown(Key.D))
        {
            Lane++;
            SetLane();
        }
    }

    [SceneCallable] public void SetLane() => SlideTo(LaneBasedPos * Lane);

    [SceneCallable] public void SetZero() => SlideTo(0);

    // a running slide is left to run: both write x until the older one ends
    void SlideTo(float x)
    {
        getX ??= () => m_XPosition;
        setX ??= v => m_XPosition = v;
        World.Tweens().To(getX, setX, x, Duration, this).SetEase(EaseType);
    }
}
