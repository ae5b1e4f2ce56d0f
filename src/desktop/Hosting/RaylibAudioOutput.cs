using System.Runtime.InteropServices;
using Raylib_cs;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>The world's sounds through raylib's audio device; each clip has a few voices so it can overlap itself.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int VoicesPerClip = 3;

    readonly Dictionary<SoundClip, (Sound[] voices, int next)> _sounds = new(ReferenceEqualityComparer.Instance);

    RaylibAudioOutput() { }

    /// <summary>Opens the default device; null where there is none (CI, Xvfb), and then nothing is printed.</summary>
    public static RaylibAudioOutput? TryOpen(Log log)
    {
        // raylib reports a missing device as a warning; a machine without sound just stays silent
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool ready;
        using (StandardErrorSilenced())
        {
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        }
        if (!ready)
        {
            log.Info("no audio device: the game is silent");
            return null;
        }
        return new RaylibAudioOutput();
    }

    /// <summary>
    /// ALSA writes its search for a sound card straight to the process's standard error; on Linux
    /// that stream points at /dev/null while the device opens, and is put back afterwards.
    /// </summary>
    static IDisposable? StandardErrorSilenced()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var saved = Libc.dup(2);
            if (saved < 0) return null;
            var devNull = Libc.open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0) { Libc.close(saved); return null; }
            Libc.dup2(devNull, 2);
            Libc.close(devNull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            Libc.dup2(saved, 2);
            Libc.close(saved);
        }
    }

    static class Libc
    {
        [DllImport("libc", SetLastError = true)] public static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int dup2(int from, int to);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }

    public void Load(SoundClip clip)
    {
        if (_sounds.ContainsKey(clip)) return;
        var pcm = (short*)NativeMemory.Alloc((nuint)clip.Samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            var voices = new Sound[VoicesPerClip];
            voices[0] = Raylib.LoadSoundFromWave(wave); // copies the samples
            for (int v = 1; v < voices.Length; v++) voices[v] = Raylib.LoadSoundAlias(voices[0]);
            _sounds[clip] = (voices, 0);
        }
        finally { NativeMemory.Free(pcm); }
    }

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(clip, out var entry)) return;
        var sound = entry.voices[entry.next];
        _sounds[clip] = (entry.voices, (entry.next + 1) % entry.voices.Length);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var (voices, _) in _sounds.Values)
        {
            for (int v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
