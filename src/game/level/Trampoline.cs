using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Level;

/// <summary>Bounces the player to a fixed landing spot; the player's brain performs the jump.</summary>
public sealed class Trampoline : Component
{
    public FeedbackPlayer? BounceFB;
    /// <summary>Where the jump ends, in world space, wherever the trampoline has moved to.</summary>
    public Transform? LandedPos;

    /// <summary>Plays the bounce effect and returns the jump's end position.</summary>
    public Vector3 onBounce()
    {
        Require(BounceFB, nameof(BounceFB)).PlayFeedbacks();
        return Require(LandedPos, nameof(LandedPos)).Position;
    }
}
