using Slingline.Platform;
using Slingline.Platform.Particles;

namespace Slingline.Game.Feedbacks;

/// <summary>Gives its effect's particles a material picked at random from a list when it first becomes active, so copies of one effect differ.</summary>
public sealed class Tov_RandomParticleRenderMaterial : Component, IStart
{
    public List<Material> PFXMaterials = new();
    public ParticleSystem? psr;

    public void Start() => RefreshMat();

    [SceneCallable]
    public void RefreshMat()
    {
        psr ??= GetComponent<ParticleSystem>();
        if (psr == null) return;
        var materials = Require(PFXMaterials, nameof(PFXMaterials));
        if (materials.Count == 0) return;
        psr.material = materials[World.Random.Next(materials.Count)];
    }
}
