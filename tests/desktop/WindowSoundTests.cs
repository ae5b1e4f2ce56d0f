using Slingline.Desktop.Tests.Support;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>The sound path with a device that plays: ALSA's null device, which takes the samples and drops them.</summary>
[RunsLong]
public class WindowSoundTests
{
    static bool HasAlsa => File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/lib/x86_64-linux-gnu/libasound.so.2");

    [WindowFact]
    public void With_a_sound_device_a_played_level_loads_plays_and_closes_its_sounds_cleanly()
    {
        if (!HasAlsa) return; // no ALSA library: the device cannot open, which the silent path covers
        using var dir = new TempDir();
        var config = dir.File("asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        var data = dir.File("data");
        // the built-in player shoots, releases, lands and shoots again in these frames (its first rope
        // comes at about frame 130). The null device takes samples as fast as they are mixed, so its
        // thread spins for as long as the window is open: the frames come as fast as they are drawn,
        // each a 60th of a second of play, in a small window (software rendering costs by the pixel)
        var r = Child.Run(Child.Slingline, new[] { "--level", "1", "--autoplay", "--frames", "300", "--max-fps", "0", "--frame-time", "0.0166667",
                "--width", "180", "--height", "320", "--data-dir", data }, underXvfb: true,
            env: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.DoesNotContain("no audio device", log);
        Assert.Contains("rope created", log);
        Assert.Equal("", r.Stderr.Trim());
    }
}
