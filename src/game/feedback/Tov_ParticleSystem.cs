using Slingline.Platform;
using Slingline.Platform.Particles;

namespace Slingline.Game.Feedbacks;

/// <summary>On the root of an effect template: which of its particle systems take the palette's material and which its colour.</summary>
public sealed class Tov_ParticleSystem : Component
{
    public List<ParticleSystem> MaterialsToChange = new();
    public List<ParticleSystem> SecondaryMaterialsToChange = new();
    public List<ParticleSystem> ColorsToChange = new();
    public List<ParticleSystem> SecondaryColorsToChange = new();
}
