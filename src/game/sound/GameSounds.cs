using Slingline.Platform;

namespace Slingline.Game.Sound;

/// <summary>The game's sounds, synthesized when the game starts: no sound files to ship.</summary>
public static class GameSounds
{
    public const string RopeShot = "RopeShot";
    public const string Release = "Release";
    public const string Land = "Land";
    public const string Splash = "Splash";
    public const string WallBurst = "WallBurst";
    public const string Fall = "Fall";
    public const string Win = "Win";
    public const string Click = "Click";

    /// <summary>Fills the world's sound bank once; later calls find it filled and return.</summary>
    public static void Register(Slingline.Platform.Audio audio)
    {
        if (audio.Has(Click)) return;
        // the rope flies out: a bright zip falling in pitch, with a snap where it catches
        audio.Register(new Synth(0.22f).Tone(0, 0.16f, 1800, 420, 0.5f, Waveform.Saw)
            .Noise(0, 0.05f, 0.5f, 0.9f, 0.4f).Noise(0.15f, 0.07f, 0.7f, 0.8f, 0.2f).Build(RopeShot, 0.7f));
        // let go: air rushing past, brightening then fading
        audio.Register(new Synth(0.5f, seed: 7).Noise(0, 0.5f, 1f, 0.05f, 0.35f, attack: 0.12f)
            .Tone(0, 0.4f, 240, 520, 0.15f, attack: 0.1f).Build(Release, 0.6f));
        // feet on a deck: a low knock with a short scuff
        audio.Register(new Synth(0.3f, seed: 11).Tone(0, 0.25f, 150, 55, 1f).Noise(0, 0.08f, 0.5f, 0.3f, 0.05f)
            .Build(Land, 0.85f));
        // into the floor: a wet burst and a few bubbles
        audio.Register(new Synth(0.7f, seed: 23).Noise(0, 0.55f, 1f, 0.6f, 0.04f, attack: 0.01f)
            .Tone(0.08f, 0.09f, 500, 900, 0.35f).Tone(0.2f, 0.08f, 420, 800, 0.3f).Tone(0.33f, 0.07f, 600, 1000, 0.25f)
            .Build(Splash, 0.8f));
        // the wall gives way: a crack, a boom, falling bricks
        var burst = new Synth(0.9f, seed: 31).Noise(0, 0.12f, 1f, 1f, 0.5f).Tone(0, 0.6f, 90, 38, 1f)
            .Noise(0.05f, 0.8f, 0.6f, 0.25f, 0.03f, attack: 0.02f);
        for (int i = 0; i < 5; i++) burst.Tone(0.15f + i * 0.11f, 0.06f, 900 - i * 90, 300, 0.25f, Waveform.Triangle);
        audio.Register(burst.Build(WallBurst, 0.9f));
        // a miss: a long wobbling fall in pitch
        audio.Register(new Synth(1f).Tone(0, 0.95f, 760, 140, 0.8f, Waveform.Triangle, attack: 0.02f, vibratoHz: 9, vibratoDepth: 0.04f)
            .Build(Fall, 0.6f));
        // the finish: a rising arpeggio that rings on its top note
        var win = new Synth(1.1f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            win.Tone(i * 0.11f, last ? 0.75f : 0.2f, notes[i], notes[i], 0.6f, Waveform.Triangle)
               .Tone(i * 0.11f, last ? 0.6f : 0.15f, notes[i] * 2, notes[i] * 2, 0.15f);
        }
        audio.Register(win.Build(Win, 0.7f));
        // a button: a short soft tick
        audio.Register(new Synth(0.06f).Tone(0, 0.05f, 1300, 900, 1f, attack: 0.002f).Build(Click, 0.5f));
    }
}
