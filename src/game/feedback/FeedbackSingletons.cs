using Slingline.Platform;

namespace Slingline.Game.Feedbacks;

/// <summary>Where the palette's static access point keeps its value: in the world, like the flow's singletons.</summary>
sealed class FeedbackSingletons : IWorldService
{
    public ColorsManager? Palette;

    public void Attach(World world) { }

    public static FeedbackSingletons Of(World world) => world.Service<FeedbackSingletons>();
}
