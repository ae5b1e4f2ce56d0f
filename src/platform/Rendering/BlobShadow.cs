using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// A soft dark disc on whatever surface lies straight below the object, so a player can tell
/// where a body in the air will come down. The disc is a flat renderer on a child object that is
/// placed at the ray's hit each frame; it shrinks as the body rises and hides over empty space.
/// </summary>
public sealed class BlobShadow : Component, IAwake, ILateUpdate
{
    /// <summary>The disc: a child whose renderer draws it (a flat cylinder, see-through and unlit).</summary>
    public Transform? disc;
    /// <summary>Radius of the disc when the body stands on the surface.</summary>
    public float radius = 0.55f;
    /// <summary>No shadow when the surface is further below than this.</summary>
    public float maxDistance = 25f;
    /// <summary>Radius share left at the greatest distance.</summary>
    public float farScale = 0.35f;
    /// <summary>The disc floats this far over the surface, clear of its faces.</summary>
    public float lift = 0.03f;

    /// <summary>Surface hit by the last frame's ray, if any.</summary>
    public bool Grounded { get; private set; }

    MeshRenderer? renderer;
    readonly List<RaycastHit> hits = new();

    public void Awake() => renderer = disc?.Object.GetComponent<MeshRenderer>();

    public void LateUpdate()
    {
        if (disc == null) return;
        Grounded = FindSurface(out var hit);
        if (renderer != null) renderer.Enabled = Grounded;
        if (!Grounded) return;
        float t = Mathx.Clamp01(hit.Distance / maxDistance);
        float r = radius * (1 - (1 - farScale) * t);
        disc.Position = hit.Point + new Vector3(0, lift, 0);
        disc.Rotation = Quaternion.Identity;
        var parentScale = disc.Parent?.LossyScale ?? Vector3.One;
        disc.LocalScale = new Vector3(2 * r / parentScale.X, 0.004f / parentScale.Y, 2 * r / parentScale.Z);
    }

    /// <summary>The nearest upward-facing surface below that is not part of this object.</summary>
    bool FindSurface(out RaycastHit surface)
    {
        World.Physics.RaycastAll(Transform.Position, -Vector3.UnitY, hits, maxDistance, ~0, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.Collider.Transform == Transform || h.Collider.Transform.IsChildOf(Transform) || h.Normal.Y < 0.5f) continue;
            surface = h;
            return true;
        }
        surface = default;
        return false;
    }
}
