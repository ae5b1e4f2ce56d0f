using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Lets a level designer hang an effect on a trigger volume: when the player enters it, the
/// feedback player plays at the trigger's place. Each relay fires once unless told otherwise.
/// </summary>
public sealed class PlayerTriggerRelay : Component, ITriggerEnter
{
    public const string PlayerTag = "Player";

    public FeedbackPlayer? feedbacks;
    public bool once = true;
    bool _fired;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) && other.AttachedRigidbody?.CompareTag(PlayerTag) != true) return;
        if (once && _fired) return;
        _fired = true;
        var player = feedbacks ?? throw new InvalidOperationException($"PlayerTriggerRelay on '{World.PathOf(Object)}': feedbacks is missing");
        player.PlayFeedbacks(Transform.Position, 1f);
    }
}
