/*
 * Listens to the game's audio in played levels and inspects the sound bank itself. Two tests let
 * an Autoplayer play level 1, once to a win and once to a miss, and collect sound names from the
 * Played event in the order they occur. The third registers the bank on an output that records
 * loaded clips and measures their samples.
 */
using Slingline.Game.Flow;
using Slingline.Game.Sound;
using Slingline.Game.Tests.EndToEnd;
using Slingline.Game.Autoplay;

namespace Slingline.Game.Tests.Sound;

public class GameSoundTests
{
    [Fact]
    public void A_won_level_sounds_its_rope_shots_releases_landings_wall_and_jingle_in_order()
    {
        using var run = ShippedLevel.Load(1);
        run.Autoplay(new Autoplayer());
        var heard = new List<string>();
        run.World.Audio.Played += (name, _, _) => heard.Add(name);
        // Allows up to 5400 frames for the win. The next wait, of up to 300, runs on until the
        // following level is loaded, so that the button's click is in the list too.
        Assert.True(run.FramesUntil(() => LevelUI.ui?.Button_NextLevel?.ActiveInHierarchy == true, 60 * 90));
        Assert.True(run.FramesUntil(() => run.BuildIndex() == 2, 300)); // the built-in player clicks NEXT LEVEL

        foreach (var name in new[] { GameSounds.RopeShot, GameSounds.Release, GameSounds.Land, GameSounds.WallBurst, GameSounds.Win, GameSounds.Click })
            Assert.Contains(name, heard);
        Assert.DoesNotContain(GameSounds.Fall, heard);
        Assert.All(heard, n => Assert.True(run.World.Audio.Has(n), $"'{n}' is not in the bank"));
        // every jump is shot, released and landed in that order
        var jump = heard.Where(n => n is GameSounds.RopeShot or GameSounds.Release or GameSounds.Land).ToList();
        // A landing has no rule for what follows, and the last entry has no successor to check.
        // Shot, release, land, shot passes; shot, land fails.
        for (int i = 0; i + 1 < jump.Count; i++)
        {
            if (jump[i] == GameSounds.RopeShot) Assert.Equal(GameSounds.Release, jump[i + 1]);
            if (jump[i] == GameSounds.Release) Assert.Equal(GameSounds.Land, jump[i + 1]);
        }
        // First win against last click: a click heard earlier cannot fail this, but one must come
        // after the jingle.
        Assert.True(heard.IndexOf(GameSounds.Win) < heard.LastIndexOf(GameSounds.Click));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_miss_sounds_the_fall_once()
    {
        using var run = ShippedLevel.Load(1);
        run.Autoplay(new Autoplayer { underPull = true });
        var heard = new List<string>();
        run.World.Audio.Played += (name, _, _) => heard.Add(name);
        Assert.True(run.FramesUntil(() => run.Brain()?.PlayerDead == true, 60 * 90));
        // Half a second more at 60 frames a second, so that a fall sound repeated after the death
        // would be counted.
        run.Frames(30);
        Assert.Equal(1, heard.Count(n => n == GameSounds.Fall));
        Assert.DoesNotContain(GameSounds.Win, heard);
    }

    [Fact]
    public void The_eight_sounds_are_short_audible_and_never_clip()
    {
        using var t = new Slingline.Testing.TestWorld();
        var clips = new List<Slingline.Platform.SoundClip>();
        var output = new Collect(clips);
        // The output is set before registering, since the clips are gathered from its Load calls.
        t.World.Audio.SetOutput(output);
        GameSounds.Register(t.World.Audio);
        GameSounds.Register(t.World.Audio); // a second game manager finds the bank filled
        Assert.Equal(new[] { GameSounds.RopeShot, GameSounds.Release, GameSounds.Land, GameSounds.Splash, GameSounds.WallBurst, GameSounds.Fall, GameSounds.Win, GameSounds.Click },
            clips.Select(c => c.Name));
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Duration, 0.04f, 1.2f);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{clip.Name}: sample {s}"));
            // The root mean square measures loudness over the whole clip; a peak alone would let a
            // single click in silence pass.
            var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
            Assert.True(rms > 0.02f, $"{clip.Name} is nearly silent (rms {rms})");
        }
    }

    sealed class Collect(List<Slingline.Platform.SoundClip> clips) : Slingline.Platform.IAudioOutput
    {
        public void Load(Slingline.Platform.SoundClip clip) => clips.Add(clip);
        public void Play(Slingline.Platform.SoundClip clip, float volume, float pitch) { }
        public void Dispose() { }
    }
}
