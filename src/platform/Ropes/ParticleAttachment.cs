namespace Slingline.Platform;

/// <summary>
/// Holds a particle group of the rope on the same object to a transform. Static: the particles
/// follow the target exactly. Dynamic: the particles and the target's rigid body pull on each
/// other; without a body, or with a kinematic one, it acts as static.
/// </summary>
public sealed class ParticleAttachment : Component
{
    public enum AttachmentType { Static, Dynamic }

    public Transform? target;
    public ParticleGroup? particleGroup;
    public AttachmentType attachmentType = AttachmentType.Static;
}
