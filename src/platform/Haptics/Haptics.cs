namespace Slingline.Platform.Haptics;

/// <summary>Short hand for <see cref="HapticService"/>.</summary>
public static class Haptics
{
    /// <inheritdoc cref="HapticService.Play"/>
    public static void Play(World world, HapticPattern pattern, bool defaultToRegularVibrate = false,
        bool allowRumble = true, Component? host = null, int controllerId = -1)
        => world.Service<HapticService>().Play(pattern, defaultToRegularVibrate, allowRumble, host, controllerId);
}
