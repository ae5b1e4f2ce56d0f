using System.Numerics;

namespace Slingline.Platform.CameraRig;

/// <summary>
/// Sits on the camera that draws. After every frame it updates the virtual cameras, shows the live
/// one, and when the live camera changes it blends position, rotation and field of view over the
/// blend time. A change during a blend blends on from wherever the camera is.
/// </summary>
public sealed class CameraBrain : Component, ILateUpdate
{
    [Limit(0, LimitAttribute.Hour, "seconds")] public float defaultBlendTime = 0.6f;
    public CameraBlendStyle defaultBlend = CameraBlendStyle.EaseInOut;
    /// <summary>Run cameras and blends on real time, unaffected by the time scale.</summary>
    public bool useUnscaledTime;

    VirtualCamera? _live;
    VirtualCamera? _from;
    CameraState _fromSnapshot;
    float _blendDuration;
    float _blendElapsed;
    bool _hasOutput;

    public VirtualCamera? ActiveVirtualCamera => _live;
    public bool IsBlending { get; private set; }
    /// <summary>Eased progress of the running blend, 0..1 (1 when not blending).</summary>
    public float BlendProgress { get; private set; } = 1;
    /// <summary>The pose written to the camera in the last update.</summary>
    public CameraState OutputState { get; private set; }

    /// <summary>Raised when the live camera changes: the new one and the one before (null at first).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    public void LateUpdate()
    {
        var clock = World.Time;
        var dt = useUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        var registry = World.Service<CameraRegistry>();
        registry.UpdateCameras(dt);
        var live = registry.Live;
        if (live == null) return;
        if (live != _live) Switch(live);

        var output = live.State;
        if (IsBlending)
        {
            _blendElapsed += dt;
            var p = _blendDuration <= 0 ? 1 : Mathx.Clamp01(_blendElapsed / _blendDuration);
            BlendProgress = defaultBlend == CameraBlendStyle.EaseInOut ? Mathx.SmoothStep(0, 1, p) : p;
            var from = _from != null && _from.IsActiveAndEnabled ? _from.State : _fromSnapshot;
            output = CameraState.Lerp(from, output, BlendProgress);
            if (p >= 1) IsBlending = false;
        }
        OutputState = output;
        _hasOutput = true;
        Transform.SetPositionAndRotation(output.FinalPosition, output.FinalOrientation);
        var camera = GetComponent<Camera>();
        if (camera != null) camera.fieldOfView = output.FieldOfView;
    }

    void Switch(VirtualCamera live)
    {
        var previous = _live;
        _live = live;
        var time = live.blendTime >= 0 ? live.blendTime : defaultBlendTime;
        if (!_hasOutput || time <= 0 || defaultBlend == CameraBlendStyle.Cut)
        {
            IsBlending = false;
            BlendProgress = 1;
        }
        else
        {
            // mid-blend, the outgoing camera is the blend itself: freeze where it got to
            _from = IsBlending ? null : previous;
            _fromSnapshot = OutputState;
            _blendDuration = time;
            _blendElapsed = 0;
            IsBlending = true;
            BlendProgress = 0;
        }
        CameraActivated?.Invoke(live, previous);
    }
}
