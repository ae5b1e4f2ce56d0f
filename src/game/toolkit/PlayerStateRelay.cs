using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Lets a level designer hang calls on a state of the player: when the player enters
/// <see cref="State"/> (on this relay's platform chunk, when it sits under one),
/// <see cref="onStateEnter"/> runs. It fires again each time the player enters the state anew.
/// </summary>
public sealed class PlayerStateRelay : Component, IAwake, IUpdate
{
    public PlayerStates State = PlayerStates.PullingBack;
    public SceneEvent onStateEnter = new();

    PlatformChunk? _chunk;
    PlayerBrain? _brain;
    bool _inside;

    public void Awake() => _chunk = GetComponentInParent<PlatformChunk>();

    public void Update()
    {
        if (_brain == null || _brain.IsDestroyed) _brain = World.FindFirst<PlayerBrain>();
        if (_brain == null) return;
        var inside = _brain.myState == State && (_chunk == null || _brain.Landed_Platform == _chunk);
        if (inside && !_inside) onStateEnter.Invoke();
        _inside = inside;
    }
}
