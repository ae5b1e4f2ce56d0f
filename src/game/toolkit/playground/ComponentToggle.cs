using Slingline.Platform;

namespace Slingline.Game.Toolkit.Playground;

/// <summary>Switches a component on and off from a scene event.</summary>
public sealed class ComponentToggle : Component
{
    public Component? target;

    [SceneCallable]
    public void Flip()
    {
        var t = target ?? throw new InvalidOperationException($"ComponentToggle on '{World.PathOf(Object)}' has no target");
        t.Enabled = !t.Enabled;
    }
}
