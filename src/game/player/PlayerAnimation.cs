using Slingline.Platform;

namespace Slingline.Game.Player;

/// <summary>Animation, effects and camera framing that follow the player's state.</summary>
public class PlayerAnimation : Component
{
    /// <summary>Called by the brain after every accepted state change.</summary>
    public virtual void ChangeAnimationState() { }
}
