using Slingline.Game.Sound;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Flow;

/// <summary>
/// The desktop's pause: Esc or P (or the window losing focus) stops game time and shows the pause
/// screen with Resume, Retry, Quit and the volume; Esc, P, Enter or Space resumes. M turns the sound off and on. Lives
/// on the game manager's object, so it outlasts scene loads.
/// </summary>
public sealed class PauseMenu : Component, IUpdate, IDisable
{
    const string SoundOffText = "SOUND OFF  (M: on)";
    const int VolumeStep = 10;

    /// <summary>Shown while paused; a full-screen layer, so a press anywhere on it belongs to the interface.</summary>
    public SceneObject? PauseScreen;
    /// <summary>Tells whether the sound is on; optional.</summary>
    public Label? SoundState;

    float resumeTimeScale = 1f;
    bool hadFocus = true;

    public bool IsPaused { get; private set; }

    public void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.M))
        {
            World.Audio.Muted = !World.Audio.Muted;
            ShowSoundState();
        }
        var focus = input.HasFocus;
        var lostFocus = hadFocus && !focus;
        hadFocus = focus;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P))
        {
            if (IsPaused) Resume();
            else Pause();
        }
        else if (IsPaused && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))) Resume();
        else if (lostFocus) Pause();
    }

    // a pause screen switched off with its object must not leave time stopped
    public void OnDisable()
    {
        if (IsPaused) Resume();
    }

    [SceneCallable]
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        resumeTimeScale = World.Time.TimeScale;
        World.Time.TimeScale = 0;
        Require(PauseScreen, nameof(PauseScreen)).SetActive(true);
        ShowSoundState();
    }

    [SceneCallable]
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        World.Time.TimeScale = resumeTimeScale;
        PauseScreen?.SetActive(false);
    }

    [SceneCallable]
    public void ResumeButton()
    {
        World.Audio.Play(GameSounds.Click);
        Resume();
    }

    [SceneCallable]
    public void RetryButton()
    {
        World.Audio.Play(GameSounds.Click);
        Resume();
        Require(GetComponent<GameManager>(), nameof(GameManager)).RestartLevel();
    }

    [SceneCallable]
    public void VolumeDownButton() => ChangeVolume(-VolumeStep);

    [SceneCallable]
    public void VolumeUpButton() => ChangeVolume(VolumeStep);

    void ChangeVolume(int by)
    {
        var audio = World.Audio;
        audio.Muted = false;
        audio.Volume += by;
        audio.Play(GameSounds.Click); // heard at the new volume
        ShowSoundState();
    }

    [SceneCallable]
    public void QuitButton()
    {
        World.Audio.Play(GameSounds.Click);
        World.Service<Application>().Quit();
    }

    // made only when the pause screen shows or the sound changes, never per frame
    void ShowSoundState()
    {
        if (SoundState == null) return;
        var audio = World.Audio;
        SoundState.text = audio.Muted ? SoundOffText : $"SOUND {audio.Volume} %  (M: off)";
    }
}
