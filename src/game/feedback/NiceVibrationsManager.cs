using Slingline.Platform;
using Slingline.Platform.Haptics;

namespace Slingline.Game.Feedbacks;

/// <summary>
/// One operation per haptic pattern, for any code that wants a pulse. Each plays its pattern once
/// in the world running on this thread: no fall-back to the plain vibrator, rumble a connected
/// controller, no host for timed patterns, any controller.
/// </summary>
public sealed class NiceVibrationsManager : Component
{
    public static void NV_Success() => Play(HapticPattern.Success);
    public static void NV_Failure() => Play(HapticPattern.Failure);
    public static void NV_SoftImpact() => Play(HapticPattern.SoftImpact);
    public static void NV_MediumImpact() => Play(HapticPattern.MediumImpact);
    public static void NV_HeavyImpact() => Play(HapticPattern.HeavyImpact);
    public static void NV_RigidImpact() => Play(HapticPattern.RigidImpact);
    public static void NV_LightImpact() => Play(HapticPattern.LightImpact);
    public static void NV_Selection() => Play(HapticPattern.Selection);

    static void Play(HapticPattern pattern)
    {
        var world = World.Current ?? throw new InvalidOperationException("NiceVibrationsManager: no world runs on this thread");
        world.Service<HapticService>().Play(pattern, defaultToRegularVibrate: false, allowRumble: true, host: null, controllerId: -1);
    }
}
