/*
 * Checks that playing a haptic pattern reaches the device, the event, the counters and the log,
 * and that a disabled service does none of the vibrating.
 */
using Slingline.Platform;
using Slingline.Platform.Haptics;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Haptics;

public class HapticsTests
{
    [Fact]
    public void Every_pattern_vibrates_once_and_is_counted_under_its_own_name()
    {
        using var t = new TestWorld();
        var haptics = t.World.Service<HapticService>();
        var played = new List<HapticPattern>();
        haptics.Played += (p, _) => played.Add(p);
        var all = Enum.GetValues<HapticPattern>();
        // Plays through the static entry point while listening on the world's service, so the test
        // also shows that both lead to the same instance.
        foreach (var p in all) Platform.Haptics.Haptics.Play(t.World, p);

        Assert.Equal(all.Length, t.World.Device.VibrationCount);
        Assert.Equal(all, played);
        Assert.All(all, p => Assert.Equal(1, haptics.Count(p)));
        Assert.Contains("Haptic HeavyImpact", t.Lines);
        // Enum.GetValues sorts by value, which makes SoftImpact the last one played.
        Assert.Equal(HapticPattern.SoftImpact, haptics.LastPattern);
    }

    [Fact]
    public void Turned_off_haptics_do_not_vibrate()
    {
        using var t = new TestWorld();
        var haptics = t.World.Service<HapticService>();
        haptics.Enabled = false;
        haptics.Play(HapticPattern.Success);
        Assert.Equal(0, t.World.Device.VibrationCount);
        // A pattern refused while haptics are off is not remembered as the last one either.
        Assert.Null(haptics.LastPattern);
    }
}
