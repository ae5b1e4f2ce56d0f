/*
 * Turns an integer mode into one playback call on the tween it is given, keeping no state between
 * calls.
 */
using Slingline.Platform.Tweening;

namespace Slingline.Game.Feedbacks;

/// <summary>The nine commands the two tween feedbacks send, one per play.</summary>
static class TweenCommands
{
    public static void Send(TweenComponent tween, int mode)
    {
        // Callers pass bare numbers, so renumbering a case changes what their existing values do.
        switch (mode)
        {
            case 0: tween.DOPlay(); break;
            case 1: tween.DOPlayBackwards(); break;
            case 2: tween.DOPlayForward(); break;
            case 3: tween.DOPause(); break;
            case 4: tween.DOTogglePause(); break;
            case 5: tween.DORewind(); break;
            case 6: tween.DORestart(); break;
            case 7: tween.DOComplete(); break;
            case 8: tween.DOKill(); break;
            // A mode outside 0 to 8, such as 9, throws without touching the tween.
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a tween command");
        }
    }
}
