using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Level;

/// <summary>A feedback that breaks a wall, so a scene can blow one up from any feedback player.</summary>
public sealed class ExplodeWallFeedback : Feedback
{
    public RFObstacleExplosion? Wall;

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
        => Require(Wall, nameof(Wall)).ExplodeWall();
}
