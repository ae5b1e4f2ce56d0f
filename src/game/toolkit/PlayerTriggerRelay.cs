using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Lets a level designer hang calls on a trigger volume: when the player enters it,
/// <see cref="onPlayerEnter"/> runs, passing the collider that entered to calls that ask for it.
/// Each relay fires once unless told otherwise.
/// </summary>
public sealed class PlayerTriggerRelay : Component, ITriggerEnter
{
    public const string PlayerTag = "Player";

    public SceneEvent<Collider> onPlayerEnter = new();
    public bool once = true;
    bool _fired;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) && other.AttachedRigidbody?.CompareTag(PlayerTag) != true) return;
        if (once && _fired) return;
        _fired = true;
        onPlayerEnter.Invoke(other);
    }
}
