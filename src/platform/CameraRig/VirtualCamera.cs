using System.Numerics;

namespace Slingline.Platform.CameraRig;

/// <summary>
/// One way of framing the scene. Each frame it builds a <see cref="CameraState"/> through its stages:
/// Body (a <see cref="FollowBody"/> on its object, following <see cref="Follow"/>), Aim (a
/// <see cref="CameraAim"/>, or a plain look at <see cref="LookAt"/>), Noise (a <see cref="CameraNoise"/>)
/// and Finalize, calling every enabled <see cref="CameraExtension"/> on its object after each stage.
/// The <see cref="CameraBrain"/> shows the active one with the highest <see cref="Priority"/>.
/// </summary>
public sealed class VirtualCamera : Component, IEnable, IDisable
{
    public Transform? Follow;
    public Transform? LookAt;
    /// <summary>Higher wins; among equals the most recently activated camera wins.</summary>
    public int Priority = 10;
    public float fieldOfView = 60f;
    /// <summary>Seconds of the blend into this camera; negative uses the brain's default.</summary>
    [Limit(-1, LimitAttribute.Hour, "seconds")] public float blendTime = -1f;

    CameraState _previous;
    bool _previousValid;
    CameraRegistry? _registry;

    /// <summary>The state built in the last update.</summary>
    public CameraState State { get; private set; } = CameraState.At(Vector3.Zero, Quaternion.Identity, 60f);
    /// <summary>Order of activation; ties in priority go to the highest.</summary>
    public int ActivationStamp { get; internal set; }
    /// <summary>True when a brain would show this camera now.</summary>
    public bool IsLive => _registry != null && IsActiveAndEnabled && _registry.Live == this;

    /// <summary>The follow body (body stage) on this object, holding the follow offset.</summary>
    public FollowBody? Body => IfEnabled(GetComponent<FollowBody>());
    public CameraAim? Aim => IfEnabled(GetComponent<CameraAim>());
    public CameraNoise? Noise => IfEnabled(GetComponent<CameraNoise>());

    static T? IfEnabled<T>(T? c) where T : Component => c != null && c.Enabled ? c : null;

    public void OnEnable()
    {
        _registry = World.Service<CameraRegistry>();
        _registry.Add(this);
        _previousValid = false;
    }

    public void OnDisable() => _registry?.Remove(this);

    /// <summary>Makes this the live camera: its priority rises above every other active camera's.</summary>
    public void Prioritize()
    {
        var registry = _registry ?? World.Service<CameraRegistry>();
        var top = registry.HighestPriority(except: this);
        if (top != null && top.Value >= Priority) Priority = top.Value + 1;
        if (IsActiveAndEnabled) registry.Touch(this);
    }

    /// <summary>Forget the last state so the next update snaps instead of damping (after a teleport).</summary>
    public void OnTargetWarped() => _previousValid = false;

    /// <summary>Runs the stages for this frame. The registry calls it once per frame.</summary>
    public void UpdateState(float deltaTime)
    {
        var state = CameraState.At(Transform.Position, Transform.Rotation, fieldOfView);
        var valid = _previousValid;

        var body = Body;
        if (Follow != null && body != null) body.Mutate(Follow, ref state, deltaTime, valid, _previous.RawPosition);
        CallExtensions(CameraStage.Body, ref state, deltaTime);

        if (LookAt != null)
        {
            var aim = Aim;
            if (aim != null) aim.Mutate(LookAt, ref state, deltaTime, valid, _previous.RawOrientation);
            else state.RawOrientation = CameraAim.LookAt(LookAt.Position, in state);
        }
        CallExtensions(CameraStage.Aim, ref state, deltaTime);

        Noise?.Mutate(ref state, deltaTime);
        CallExtensions(CameraStage.Noise, ref state, deltaTime);

        CallExtensions(CameraStage.Finalize, ref state, deltaTime);

        _previous = state;
        _previousValid = true;
        State = state;
        // the camera object sits where it frames from, so children and tools see the raw pose
        if (Follow != null || LookAt != null) Transform.SetPositionAndRotation(state.RawPosition, state.RawOrientation);
    }

    void CallExtensions(CameraStage stage, ref CameraState state, float dt)
    {
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CameraExtension ext && ext.IsActiveAndEnabled)
                ext.PostPipelineStageCallback(this, stage, ref state, dt);
    }
}
