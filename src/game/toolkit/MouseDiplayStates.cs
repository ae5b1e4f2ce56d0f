/*
 * Numbers four display states explicitly, so reordering the names changes no value.
 */
namespace Slingline.Game.Toolkit;

public enum MouseDiplayStates
{
    Nothing = 0,
    HandOntouch3D_withTrail = 1,
    HandOntouch3D_withoutTrail = 2,
    trail = 3,
}
