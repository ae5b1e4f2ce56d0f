namespace Slingline.Platform;

/// <summary>The oscillator shapes of <see cref="Synth"/>.</summary>
public enum Waveform { Sine, Triangle, Square, Saw }
