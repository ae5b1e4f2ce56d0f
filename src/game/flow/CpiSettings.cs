using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Flow;

/// <summary>A developer key: holding F loses the level at once.</summary>
public sealed class CpiSettings : Component, IUpdate
{
    /// <summary>The level screens; the current world's when left empty.</summary>
    public LevelUI? ui;
    public PlayerBrain? pb;

    public void Update()
    {
        if (!World.Input.GetKey(Key.F)) return;
        var brain = Require(pb, nameof(pb));
        // only the first frame of the hold counts, and the death starts the level end itself:
        // another one here would show the screen and send the report once more
        if (brain.PlayerDead) return;
        brain.ChangePlayerState(PlayerStates.Dead);
        if (!brain.PlayerDead) Require(ui ?? LevelUI.ui, nameof(ui)).ShowLevelFinishedUI(false);
    }
}
