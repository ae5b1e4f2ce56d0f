/*
 * Packs the displayed ground values into one hash each late update and assigns new label text only
 * when that hash differs from the last one shown. Both references must be set, or the update
 * throws.
 */
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Toolkit.Playground;

/// <summary>Writes a character's ground answers into a label; the text is rebuilt only when a shown value changes.</summary>
public sealed class GroundReadout : Component, ILateUpdate
{
    public Tov_GroundDetection? ground;
    public Label? label;

    int _shown = int.MinValue;

    public void LateUpdate()
    {
        var g = ground ?? throw new InvalidOperationException($"GroundReadout on '{World.PathOf(Object)}' has no ground detection");
        var l = label ?? throw new InvalidOperationException($"GroundReadout on '{World.PathOf(Object)}' has no label");
        var angle = (int)MathF.Round(g.groundAngle);
        // Cut to whole tenths, so 1.27 s becomes 12 and prints as 1.2; a running timer then
        // changes the key about ten times a second, not every frame.
        var air = (int)(g.TimeSinceGrounded * 10);
        var on = (int)(g.TimeGrounded * 10);
        // One bit per answer: grounded on a slope while moving down gives 1 + 2 + 32 = 35. An
        // answer missing here would not refresh the text.
        var flags = (g.isGrounded ? 1 : 0) | (g.isOnSlope ? 2 : 0) | (g.isOnLedgeSolidSide ? 4 : 0) | (g.isOnLedgeEmptySide ? 8 : 0) | (g.isOnStep ? 16 : 0) | (g.movingDown ? 32 : 0);
        var key = HashCode.Combine(angle, air, on, flags);
        if (key == _shown) return;
        _shown = key;
        l.text = $"<b>GROUND</b>  grounded <b>{Yes(g.isGrounded)}</b>  slope <b>{angle}°</b>{(g.isOnSlope ? (g.movingDown ? " down" : " up") : "")}<br>"
            + $"ledge <b>{(g.isOnLedgeEmptySide ? "over edge" : g.isOnLedgeSolidSide ? "near edge" : "no")}</b>  step <b>{Yes(g.isOnStep)}</b><br>"
            + $"grounded for <b>{on / 10f:F1}s</b>  airborne for <b>{air / 10f:F1}s</b>";
    }

    static string Yes(bool b) => b ? "yes" : "no";
}
