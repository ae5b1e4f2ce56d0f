using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Flow;

/// <summary>
/// Teaches the first pull-back: on the level's first chunk the hand stays up and a release does not
/// swing until the player has pulled back to the chunk's limit.
/// </summary>
public sealed class GMTutorialExtensions : Component, IUpdate
{
    public PlayerMovement? pm;
    public PlayerBrain? pb;

    public void Update()
    {
        var manager = GameManager.GameManagerInstance;
        if (manager == null || !manager.GameStarted) return;
        var movement = Require(pm, nameof(pm));
        var percentage = Require(movement.rpc, "pm.rpc").Percentage;
        if (World.Input.GetPointer(0))
        {
            ShowDisplay(false);
            if (percentage >= movement.CustomPercentageLimit) movement.CustomDontAllowSwing = false;
            // held back from the first hold on, so the release of the very first press cannot slip
            // through before this step has run in the release frame
            else if (OnFirstChunk) movement.CustomDontAllowSwing = true;
            return;
        }
        if (!OnFirstChunk) return;
        if (percentage < movement.CustomPercentageLimit)
        {
            ShowDisplay(true);
            movement.CustomDontAllowSwing = true;
        }
        else movement.CustomDontAllowSwing = false;
    }

    bool OnFirstChunk => pb != null && pb.Landed_Platform != null && pb.Landed_Platform.ChunkNumberID == 0;

    public void ShowDisplay(bool show)
    {
        var ui = Require(LevelUI.ui, "LevelUI.ui");
        Require(ui.ControlsDisplay, "LevelUI.ui.ControlsDisplay").SetActive(show);
    }
}
