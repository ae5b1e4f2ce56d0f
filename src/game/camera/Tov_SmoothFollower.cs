using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.CameraRigs;

/// <summary>Follows another object's position plus an offset, each frame, each physics step or after each frame.</summary>
public sealed class Tov_SmoothFollower : Component, IUpdate, IFixedUpdate, ILateUpdate
{
    public enum UpdateMode { PerFrame = 0, PerPhysicsStep = 1, AfterFrame = 2 }

    /// <summary>Share of the remaining way closed per physics step.</summary>
    const float StepFactor = 0.99f;
    /// <summary>Per-frame factor per second of smoothed frame time; any usual frame lands on the target.</summary>
    const float FrameFactor = 9999f;

    [Serialized] UpdateMode Mode;
    public Transform? FollowObj;
    public Vector3 FollowOffset;
    public bool CanFollow = true;
    public bool FreezeX;
    public bool FreezeY;
    public bool FreezeZ;
    Vector3 toFollowPos;
    bool hasTarget;

    public UpdateMode FollowMode { get => Mode; set => Mode = value; }

    public void Update()
    {
        ComputeTarget();
        if (Mode == UpdateMode.PerFrame && CanFollow) MoveByFrame();
    }

    public void LateUpdate()
    {
        if (Mode == UpdateMode.AfterFrame && CanFollow) MoveByFrame();
    }

    public void FixedUpdate()
    {
        if (Mode != UpdateMode.PerPhysicsStep || !CanFollow) return;
        // physics steps run before the first frame's update: aim at the real target from the start,
        // not at a target still at the origin
        if (!hasTarget) ComputeTarget();
        Transform.Position = Vector3.Lerp(Transform.Position, toFollowPos, StepFactor);
    }

    void ComputeTarget()
    {
        var p = Require(FollowObj, nameof(FollowObj)).Position + FollowOffset;
        if (FreezeX) p.X = 0;
        if (FreezeY) p.Y = 0;
        if (FreezeZ) p.Z = 0;
        toFollowPos = p;
        hasTarget = true;
    }

    void MoveByFrame()
    {
        float t = Mathx.Clamp01(World.Time.SmoothDeltaTime * FrameFactor);
        Transform.Position = Vector3.Lerp(Transform.Position, toFollowPos, t);
    }
}
