/*
 * Names the player's states; Idle is 0, the default of an unset field.
 */
namespace Slingline.Game.Player;

public enum PlayerStates
{
    Idle = 0,
    Swinging = 1,
    Falling = 2,
    Landed = 3,
    RunningToEdge = 4,
    WaitingAtEdge = 5,
    PullingBack = 6,
    Dead = 7,
    WaitingAtStart = 8,
    celebrate = 9,
}
