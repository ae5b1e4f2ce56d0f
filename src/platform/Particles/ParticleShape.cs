namespace Slingline.Platform.Particles;

/// <summary>The volume new particles start in and the direction they leave it.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere, moving outward.</summary>
    Sphere,
    /// <summary>Inside the front half of a sphere (local +z), moving outward.</summary>
    Hemisphere,
    /// <summary>On a disc facing local +z, moving forward and spreading by the cone angle.</summary>
    Cone,
    /// <summary>Inside a cube of half-size radius, moving along local +z.</summary>
    Box,
}
