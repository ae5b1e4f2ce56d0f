namespace Slingline.Platform.Particles;

public enum ParticleRenderMode
{
    /// <summary>Camera-facing squares.</summary>
    Billboard,
    /// <summary>Camera-facing quads stretched along the velocity.</summary>
    Stretched,
    /// <summary>Small primitive meshes (confetti, debris).</summary>
    Mesh,
}
