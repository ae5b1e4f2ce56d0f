using Slingline.Platform;

namespace Slingline.Game.Flow;

/// <summary>The first scene's only job: go on to the first level as soon as it is running.</summary>
public sealed class LoadingSceneTransition : Component, IStart
{
    const int FirstLevelBuildIndex = 1;

    public void Start() => World.Scenes.LoadScene(FirstLevelBuildIndex);
}
