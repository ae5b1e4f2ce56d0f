using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>
/// Shows and hides a group of renderers with one leader. Code that hides "the first mesh renderer"
/// of a multi-part prop (the grapple point) then hides all of it.
/// </summary>
public sealed class LinkedRenderers : Component, ILateUpdate
{
    public MeshRenderer? leader;
    public List<MeshRenderer> followers = new();

    // after the frame's handlers and before drawing, so a change shows in the same frame
    public void LateUpdate()
    {
        if (leader == null) return;
        var shown = leader.Enabled;
        for (int i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            if (f != null && f.Enabled != shown) f.Enabled = shown;
        }
    }
}
