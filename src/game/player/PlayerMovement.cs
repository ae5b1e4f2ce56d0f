using Slingline.Game.Rope;
using Slingline.Platform;

namespace Slingline.Game.Player;

/// <summary>The player's run to the edge, pull-back and swing, driven by the brain's flags.</summary>
public class PlayerMovement : Component
{
    /// <summary>A running swing stops at its next step.</summary>
    public bool InterruptSwing;

    /// <summary>The swing path creator; its Percentage is the pull-back fraction.</summary>
    public RopePathCreator? rpc;

    public virtual void SetCustomBackwardLimits(bool block, float distance) { }

    public virtual void OnRopeCreated() { }
}
