namespace Slingline.Platform.UI;

/// <summary>
/// Hides the labels and images on its own object while any of the listed screens is shown, so an
/// element of the play view does not show through a screen laid over it.
/// </summary>
public sealed class HiddenBehind : Component, ILateUpdate
{
    public List<SceneObject> screens = new();

    public void LateUpdate()
    {
        bool covered = false;
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] is { ActiveInHierarchy: true }) { covered = true; break; }
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Label or UIImage) components[i].Enabled = !covered;
    }
}
