using Slingline.Platform;
using Slingline.Platform.Ragdoll;
using Slingline.Platform.Ropes;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Tunes the ragdoll on its object from scene events: pin weight, muscle weight or damper of every
/// muscle at once, the weights of one limb and what hangs from it, and rope collision companions
/// on every collider and body of the ragdoll.
/// </summary>
public sealed class Tov_RagdollModifier : Component, IStart
{
    /// <summary>Runs <see cref="AddObiColliders"/> when the object starts, so ropes meet the limbs from the first frame.</summary>
    public bool addObiCollidersOnStart;

    [NotSerialized] public RagdollController? pm;

    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();

    public void Start()
    {
        if (addObiCollidersOnStart) AddObiColliders();
    }

    [SceneCallable]
    public void ChangePropPinWeights(float weight)
    {
        foreach (var m in LookUp().muscles) m.pinWeight = weight;
    }

    [SceneCallable]
    public void ChangePropMuscleWeights(float weight)
    {
        foreach (var m in LookUp().muscles) m.muscleWeight = weight;
    }

    [SceneCallable]
    public void ChangePropMuscleDamper(float Damper)
    {
        foreach (var m in LookUp().muscles) m.muscleDamper = Damper;
    }

    /// <summary>Sets muscle weight <paramref name="weight"/> and full pin, mapping and damper on one limb and the limbs below it.</summary>
    public void ModifySpecificMuscles(Transform targetMuscle, float weight)
    {
        var controller = pm ?? throw new InvalidOperationException($"Tov_RagdollModifier on '{World.PathOf(Object)}': no ragdoll looked up yet (pm is empty)");
        controller.SetMuscleWeightsRecursive(targetMuscle, weight, 1, 1, 1);
    }

    /// <summary>Gives every collider and rigid body of the ragdoll its rope companion; a second run adds nothing.</summary>
    [SceneCallable]
    public void AddObiColliders()
    {
        _colliders.Clear();
        _bodies.Clear();
        Object.GetComponentsInChildren(_colliders);
        Object.GetComponentsInChildren(_bodies);
        // the limbs live beside the character, under the ragdoll's own root
        var limbs = GetComponent<RagdollController>()?.LimbRoot;
        if (limbs != null)
        {
            limbs.GetComponentsInChildren(_colliders);
            limbs.GetComponentsInChildren(_bodies);
        }
        foreach (var c in _colliders)
            if (c.IsActiveAndEnabled && c.GetComponent<RopeCollider>() == null) c.Object.AddComponent<RopeCollider>();
        foreach (var b in _bodies)
            if (b.IsActiveAndEnabled && b.GetComponent<RopeRigidbody>() == null) b.Object.AddComponent<RopeRigidbody>();
        _colliders.Clear();
        _bodies.Clear();
    }

    RagdollController LookUp()
    {
        pm = GetComponent<RagdollController>();
        return pm ?? throw new InvalidOperationException($"Tov_RagdollModifier on '{World.PathOf(Object)}' has no RagdollController on its object");
    }
}
