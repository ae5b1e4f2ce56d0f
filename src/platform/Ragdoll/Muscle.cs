using System.Numerics;

namespace Slingline.Platform.Ragdoll;

/// <summary>
/// One limb of a ragdoll: a rigid body that follows a part of the animated pose. The muscle turns
/// it towards the part's rotation relative to its parent limb; the pin drags it to the part's
/// place in the world. The mapping says how much of the physical limb is shown once unpinned.
/// </summary>
public sealed class Muscle
{
    internal Muscle(Transform target, Rigidbody body, Muscle? parent, Vector3 offset)
    {
        this.target = target;
        rigidbody = body;
        this.parent = parent;
        Offset = offset;
    }

    /// <summary>The animated part this limb follows.</summary>
    public readonly Transform target;
    public readonly Rigidbody rigidbody;
    /// <summary>The limb this one hangs from; null for the root limb.</summary>
    public readonly Muscle? parent;
    /// <summary>0: the pose is ignored; 1: the limb holds the part's world pose exactly.</summary>
    public float pinWeight = 1;
    /// <summary>Strength of the turn towards the part's relative rotation (0 limp, 1 full).</summary>
    public float muscleWeight = 1;
    /// <summary>How much the muscle resists turning.</summary>
    public float muscleDamper = 0.5f;
    /// <summary>Share of the physical limb in what is drawn while unpinned (0 the animation, 1 the limb).</summary>
    public float mappingWeight = 1;

    /// <summary>The limb's centre in the target's local space.</summary>
    internal readonly Vector3 Offset;
    internal readonly List<MeshRenderer> Animated = new();
    internal Transform? Visual;

    /// <summary>Where the pose wants the limb's centre now.</summary>
    public Vector3 TargetPosition => target.TransformPoint(Offset);
}
