using System.Numerics;

namespace Slingline.Platform.CameraRig;

/// <summary>
/// Keeps the view of the followed target clear: after the body stage it looks from the target to
/// where the camera wants to be, and if fixed solid geometry is in the way it brings the camera in front
/// of it. The camera's damping then eases it back out once the way is clear.
/// </summary>
public sealed class CameraDeoccluder : CameraExtension, IAwake
{
    /// <summary>Gap kept between the camera and the surface that blocked it.</summary>
    public float margin = 0.6f;
    /// <summary>The camera is never brought closer to the target than this.</summary>
    public float minimumDistance = 1.5f;
    /// <summary>Layers that block the view.</summary>
    public int layerMask = ~0;

    readonly List<RaycastHit> hits = new();

    // room for a crowded line of sight, so the first look through a level makes no garbage
    // (taken on waking: a copied component's list starts empty)
    public void Awake() => hits.EnsureCapacity(16);

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body) return;
        var target = vcam.Follow ?? vcam.LookAt;
        if (target == null) return;
        var from = target.Position;
        var offset = state.RawPosition - from;
        float distance = offset.Length();
        if (distance <= minimumDistance) return;
        var direction = offset / distance;
        World.Physics.RaycastAll(from, direction, hits, distance + margin, layerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            // the target's own colliders never block the view of it, and only the level's fixed
            // geometry does: bodies (the character's limbs, debris, crates) move out of the way
            if (h.Collider.Transform == target || h.Collider.Transform.IsChildOf(target)) continue;
            if (h.Collider.AttachedRigidbody != null) continue;
            float clear = MathF.Max(minimumDistance, h.Distance - margin);
            if (clear < distance) state.RawPosition = from + direction * clear;
            return;
        }
    }
}
