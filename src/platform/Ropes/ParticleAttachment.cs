namespace Slingline.Platform.Ropes;

/// <summary>
/// Holds a particle group of the rope on the same object to a transform. Static: the particles
/// follow the target exactly. Dynamic: the particles and the target's rigid body pull on each
/// other, the body counting as one heavy particle at the target's position (no torque); without
/// an enabled, non-kinematic body on the target or above it, it acts as static.
/// </summary>
public sealed class ParticleAttachment : Component
{
    public enum AttachmentType { Static, Dynamic }

    /// <summary>What the particles are held to; none holds nothing.</summary>
    public Transform? target;
    /// <summary>A group of the rope's blueprint, e.g. <c>blueprint.Groups[0]</c> for the rope's start.</summary>
    public ParticleGroup? particleGroup;
    public AttachmentType attachmentType = AttachmentType.Static;
}
