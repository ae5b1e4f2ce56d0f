/*
 * Checks the sound bank, the volume and mute settings and the Synth that makes clips. Clips are
 * registered by name with a world's Audio, which hands them to an output and passes on each Play
 * with the master volume worked in. RecordingOutput takes the place of a device, so the tests can
 * see exactly what gets through. The settings test needs two worlds on one folder, the first
 * disposed before its file is read.
 */
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Audio;

public class AudioTests
{
    sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Loaded = new();
        public readonly List<(string name, float volume, float pitch)> Played = new();
        public bool Disposed;
        public void Load(SoundClip clip) => Loaded.Add(clip.Name);
        public void Play(SoundClip clip, float volume, float pitch) => Played.Add((clip.Name, volume, pitch));
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// A 0.1 s tone; the tests that use it depend only on its name.
    /// </summary>
    static SoundClip Beep(string name) => new Synth(0.1f).Tone(0, 0.1f, 440, 440, 1).Build(name);

    [Fact]
    public void Clips_reach_an_output_set_before_or_after_them_and_play_at_the_master_volume()
    {
        using var t = new TestWorld();
        var audio = t.World.Audio;
        // A is registered while there is no output, so SetOutput has to pass on what the bank
        // already holds. B comes later and is passed on as it is registered.
        audio.Register(Beep("A"));
        var output = new RecordingOutput();
        audio.SetOutput(output);
        audio.Register(Beep("B"));
        Assert.Equal(new[] { "A", "B" }, output.Loaded);

        audio.Volume = 50;
        audio.Play("B", 0.5f, 1.2f);
        // The volume runs from 0 to 100, so 50 halves the 0.5 asked for to 0.25. The pitch goes
        // through unchanged.
        Assert.Equal(("B", 0.25f, 1.2f), Assert.Single(output.Played));

        audio.Muted = true;
        audio.Play("A");
        audio.Muted = false;
        audio.Volume = 0;
        audio.Play("A");
        Assert.Single(output.Played); // muted, then at volume 0: nothing reaches the device

        t.World.Dispose();
        // The test never disposes the output itself: the world does it for the output it was
        // given.
        Assert.True(output.Disposed);
    }

    [Fact]
    public void Volume_and_mute_are_kept_in_their_own_settings_keys_and_clamped()
    {
        using var dir = new TempDir();
        using (var t = new TestWorld(dataDir: dir.Path))
        {
            // The full name is needed because a bare Audio would mean this test namespace and not
            // the class.
            Assert.Equal(Slingline.Platform.Audio.DefaultVolume, t.World.Audio.Volume);
            t.World.Audio.Volume = 140;
            t.World.Audio.Muted = true;
            t.Frames();
        }
        var text = File.ReadAllText(dir.File("settings.json"));
        Assert.Contains("\"Volume\": 100", text);
        Assert.Contains("\"Muted\": 1", text);
        using var again = new TestWorld(dataDir: dir.Path);
        Assert.True(again.World.Audio.Muted);
        // Writing through Settings goes past the Volume setter, so the 0 below shows that the
        // value is clamped when read as well.
        again.World.Settings.SetInt("Volume", -5); // a hand edit
        Assert.Equal(0, again.World.Audio.Volume);
    }

    [Fact]
    public void Without_an_output_play_is_silent_and_a_wrong_name_is_reported_once()
    {
        using var t = new TestWorld();
        var heard = new List<string>();
        t.World.Audio.Played += (n, _, _) => heard.Add(n);
        t.World.Audio.Play("Anything"); // an empty bank: a world without game sounds stays quiet
        Assert.Empty(t.LinesOf(LogType.Warning));

        t.World.Audio.Register(Beep("Land"));
        t.World.Audio.Play("Land");
        t.World.Audio.Play("Lnad");
        t.World.Audio.Play("Lnad");
        // Played is raised for every call here, with or without an output and even for a name the
        // bank lacks; only the warning is limited to one.
        Assert.Equal(new[] { "Anything", "Land", "Lnad", "Lnad" }, heard);
        Assert.Equal("no sound named 'Lnad'", Assert.Single(t.LinesOf(LogType.Warning)));
    }

    [Fact]
    public void Synth_voices_fill_their_span_and_the_clip_is_scaled_to_its_peak()
    {
        // At 1000 samples a second an index is a time in milliseconds: the tone fills 100 to 300
        // and the noise 350 to 450 of 500 samples.
        var clip = new Synth(0.5f, 1000).Tone(0.1f, 0.2f, 50, 100, 3f).Noise(0.35f, 0.1f, 1f, 1f, 0.5f).Build("x", 0.8f);
        Assert.Equal(500, clip.Samples.Length);
        Assert.Equal(0.5f, clip.Duration, 3);
        Assert.Equal(0.8f, clip.Samples.Max(MathF.Abs), 3);
        float Loudest(int from, int to) => clip.Samples[from..to].Max(MathF.Abs);
        Assert.Equal(0f, Loudest(0, 100));      // before the tone
        Assert.True(Loudest(100, 300) > 0.3f);   // the tone
        Assert.Equal(0f, Loudest(300, 350));    // the gap
        Assert.True(Loudest(350, 450) > 0.01f);  // the noise
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }
}
