using Slingline.Platform;

namespace Slingline.Game.Toolkit.Playground;

/// <summary>Runs scene-wired calls when a key is pressed: developer keys without code.</summary>
public sealed class KeyEventRelay : Component, IUpdate
{
    public Key key = Key.None;
    public SceneEvent onPressed = new();

    public void Update()
    {
        if (key != Key.None && World.Input.GetKeyDown(key)) onPressed.Invoke();
    }
}
