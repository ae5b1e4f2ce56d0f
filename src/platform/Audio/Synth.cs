namespace Slingline.Platform;

/// <summary>
/// Builds short sounds from oscillators and noise into a sample buffer: each call adds one voice
/// with its own pitch sweep and envelope (a linear attack, then an exponential fall).
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 22050;

    readonly float[] _samples;
    uint _noise;

    public Synth(float seconds, int sampleRate = DefaultSampleRate, uint seed = 0x9E3779B9u)
    {
        SampleRate = sampleRate;
        _samples = new float[Math.Max(1, (int)(seconds * sampleRate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }

    /// <summary>A tone from <paramref name="fromHz"/> to <paramref name="toHz"/> (an exponential glide).</summary>
    public Synth Tone(float start, float duration, float fromHz, float toHz, float amplitude, Waveform wave = Waveform.Sine,
        float attack = 0.005f, float vibratoHz = 0, float vibratoDepth = 0)
    {
        var (first, count) = Span(start, duration);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate, u = count > 1 ? i / (float)(count - 1) : 0;
            var hz = fromHz * MathF.Pow(toHz / fromHz, u);
            if (vibratoDepth != 0) hz *= 1 + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            _samples[first + i] += amplitude * Envelope(t, duration, attack) * Oscillator(wave, (float)phase);
        }
        return this;
    }

    /// <summary>Noise through a low-pass whose cut-off glides from one fraction of the band (0 to 1) to another.</summary>
    public Synth Noise(float start, float duration, float amplitude, float fromBrightness, float toBrightness, float attack = 0.005f)
    {
        var (first, count) = Span(start, duration);
        float low = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate, u = count > 1 ? i / (float)(count - 1) : 0;
            var k = Math.Clamp(fromBrightness + (toBrightness - fromBrightness) * u, 0.001f, 1f);
            low += (NextNoise() - low) * k;
            _samples[first + i] += amplitude * Envelope(t, duration, attack) * low;
        }
        return this;
    }

    /// <summary>The finished sound, scaled so its loudest sample is at <paramref name="peak"/>.</summary>
    public SoundClip Build(string name, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in _samples) max = MathF.Max(max, MathF.Abs(s));
        var samples = (float[])_samples.Clone();
        if (max > 0)
        {
            var gain = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        }
        // a few milliseconds of fade at the end, so a cut-off voice does not click
        var fade = Math.Min(samples.Length, SampleRate / 200);
        for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
        return new SoundClip(name, samples, SampleRate);
    }

    (int first, int count) Span(float start, float duration)
    {
        var first = Math.Clamp((int)(start * SampleRate), 0, _samples.Length);
        var count = Math.Clamp((int)(duration * SampleRate), 0, _samples.Length - first);
        return (first, count);
    }

    /// <summary>Rises over <paramref name="attack"/>, then falls to about 1 % by the end.</summary>
    static float Envelope(float t, float duration, float attack)
    {
        if (t < attack) return t / attack;
        var rest = MathF.Max(duration - attack, 1e-4f);
        return MathF.Exp(-4.6f * (t - attack) / rest);
    }

    static float Oscillator(Waveform wave, float phase) => wave switch
    {
        Waveform.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < 0.5f ? 0.6f : -0.6f,
        Waveform.Saw => (2 * phase - 1) * 0.7f,
        _ => MathF.Sin(2 * MathF.PI * phase),
    };

    float NextNoise()
    {
        // xorshift32: the same sound on every machine and run
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2 - 1;
    }
}
