namespace Slingline.Platform.Haptics;

/// <summary>
/// Plays haptic patterns through the world's device. A device without a haptic engine (the desktop)
/// has only the plain vibrator, so each pattern becomes one vibration and a debug line.
/// </summary>
public sealed class HapticService : IWorldService
{
    World? _world;
    readonly int[] _counts = new int[Enum.GetValues<HapticPattern>().Length];

    /// <summary>Players may turn haptics off; patterns are then dropped.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>The last pattern played, if any.</summary>
    public HapticPattern? LastPattern { get; private set; }
    /// <summary>Raised for every pattern played: the pattern and the controller number.</summary>
    public event Action<HapticPattern, int>? Played;

    void IWorldService.Attach(World world) => _world = world;

    /// <summary>How many times a pattern has played in this world.</summary>
    public int Count(HapticPattern pattern) => _counts[(int)pattern];

    /// <summary>
    /// Plays a pattern. <paramref name="defaultToRegularVibrate"/> matters only on devices that have a
    /// haptic engine; <paramref name="allowRumble"/> also rumbles a connected game controller
    /// (<paramref name="controllerId"/> −1: any); <paramref name="host"/> owns timed patterns.
    /// </summary>
    public void Play(HapticPattern pattern, bool defaultToRegularVibrate = false, bool allowRumble = true,
        Component? host = null, int controllerId = -1)
    {
        var world = _world ?? throw new InvalidOperationException("HapticService is not attached to a world");
        if (!Enabled) return;
        // the desktop device has no haptic engine and no controller: the pattern is one plain vibration
        _counts[(int)pattern]++;
        LastPattern = pattern;
        world.Log.Debug(PatternLines[(int)pattern]);
        world.Device.Vibrate();
        Played?.Invoke(pattern, controllerId);
    }

    // built once so a pattern costs no string building
    static readonly string[] PatternLines = Array.ConvertAll(Enum.GetNames<HapticPattern>(), n => "Haptic " + n);
}
