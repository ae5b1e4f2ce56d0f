namespace Slingline.Platform;

/// <summary>
/// The world's sounds: a bank of named clips the game makes at start-up, played by name through
/// the host's output. The volume and the mute switch are kept in the settings under their own keys.
/// </summary>
public sealed class Audio : IDisposable
{
    public const string VolumeKey = "Volume";
    public const string MutedKey = "Muted";
    public const int DefaultVolume = 80;

    readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    readonly Settings _settings;
    readonly Log _log;
    readonly SharedWithForks _shared;
    IAudioOutput? _output;

    internal Audio(Settings settings, Log log, SharedWithForks shared)
    {
        _settings = settings;
        _log = log;
        _shared = shared;
        settings.KeepInRange(VolumeKey, 0, 100);
        // every number but 0 was heard as muted, and stays so
        settings.Correct(MutedKey, m => m == 0 ? 0 : 1, "is not 0 or 1");
    }

    /// <summary>Raised for every sound played, whether or not it can be heard: its name, volume and pitch.</summary>
    public event Action<string, float, float>? Played;

    /// <summary>True once an output is set; false means the world is silent.</summary>
    public bool HasOutput => _output != null;

    /// <summary>Master volume in percent, 0 to 100.</summary>
    public int Volume
    {
        get => Math.Clamp(_settings.GetInt(VolumeKey, DefaultVolume), 0, 100);
        set => _settings.SetInt(VolumeKey, Math.Clamp(value, 0, 100));
    }

    public bool Muted
    {
        get => _settings.GetInt(MutedKey, 0) != 0;
        set => _settings.SetInt(MutedKey, value ? 1 : 0);
    }

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Adds or replaces a clip; it is loaded into the output at once when there is one.</summary>
    public void Register(SoundClip clip)
    {
        _clips[clip.Name] = clip;
        // a clip's samples are never written once made: a fork of the world shares them
        _shared.Add(clip.Samples);
        _output?.Load(clip);
    }

    /// <summary>Sets the output (null: silence); every clip registered so far is loaded into it.</summary>
    public void SetOutput(IAudioOutput? output)
    {
        if (ReferenceEquals(output, _output)) return;
        _output?.Dispose();
        _output = output;
        if (output == null) return;
        foreach (var clip in _clips.Values) output.Load(clip);
    }

    /// <summary>Plays a clip by name; <paramref name="volume"/> is relative to the master volume.</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        Played?.Invoke(name, volume, pitch);
        if (!_clips.TryGetValue(name, out var clip))
        {
            // a bank that was never filled (a bare test world) stays quiet; a wrong name in a filled one is a mistake
            if (_clips.Count > 0 && _reportedMissing.Add(name)) _log.Warning($"no sound named '{name}'");
            return;
        }
        if (_output == null || Muted) return;
        var v = Math.Clamp(volume, 0f, 1f) * Volume / 100f;
        if (v > 0) _output.Play(clip, v, pitch > 0 ? pitch : 1f);
    }

    public void Dispose() => SetOutput(null);
}
