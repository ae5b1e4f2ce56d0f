/*
 * Applies the run-wide flag to the listed objects at start, then compares it each frame with the
 * last value applied, so a change made elsewhere takes effect too.
 */
using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>Shows or hides the overlay's objects with the run's <see cref="DebugOverlay"/> flag; F1 flips it.</summary>
public sealed class DebugOverlaySwitch : Component, IStart, IUpdate
{
    public const Key ToggleKey = Key.F1;

    public List<SceneObject> Shown = new();

    /// <summary>
    /// False until the first Apply, so appliedVisible's default is not mistaken for a state already
    /// set.
    /// </summary>
    bool applied;
    bool appliedVisible;

    public void Start() => Apply(DebugOverlay.Of(World).Visible);

    public void Update()
    {
        var overlay = DebugOverlay.Of(World);
        if (World.Input.GetKeyDown(ToggleKey)) overlay.Visible = !overlay.Visible;
        if (!applied || overlay.Visible != appliedVisible) Apply(overlay.Visible);
    }

    void Apply(bool visible)
    {
        for (int i = 0; i < Shown.Count; i++) Shown[i]?.SetActive(visible);
        applied = true;
        appliedVisible = visible;
    }
}
