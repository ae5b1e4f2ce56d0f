namespace Slingline.Platform;

/// <summary>
/// Where sounds go. The host sets one when the machine has an audio device; without it the world
/// is silent. <see cref="Load"/> runs once per clip before it is played.
/// </summary>
public interface IAudioOutput : IDisposable
{
    void Load(SoundClip clip);
    void Play(SoundClip clip, float volume, float pitch);
}
