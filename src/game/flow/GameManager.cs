using Slingline.Game.Player;
using Slingline.Game.Sound;
using Slingline.Platform;

namespace Slingline.Game.Flow;

public delegate void GameStartedDelegate();

/// <summary>
/// Lives for the whole run: picks the level scenes, computes the level number shown, keeps the
/// persisted progress and the started flag of the current level, and ends each level when its
/// player celebrates (the win) or dies (the loss).
/// </summary>
public sealed class GameManager : Component, IAwake, IEnable, IDisable
{
    const string CurrentIndexKey = "CurrentIndex";
    const string HighestIndexKey = "HighestIndex";
    const string GameCompletedKey = "GameCompleted";
    const string PlayerLevelKey = "PlayerLevel";

    /// <summary>The current world's live game manager. One whose object was destroyed counts as absent.</summary>
    public static GameManager? GameManagerInstance
        => FlowSingletons.Current?.Manager is { } m && FlowSingletons.IsLive(m) ? m : null;

    /// <summary>Raised when the current level starts; subscribers belong to the current world and go with it.</summary>
    public static event GameStartedDelegate? onGameStartedEvent
    {
        add => FlowSingletons.CurrentOrFail.GameStarted += value;
        remove { if (FlowSingletons.Current is { } s) s.GameStarted -= value; }
    }

    public bool GameStarted;

    /// <summary>
    /// The build index of the last level: the end of the build list's "scenes" (loading scene,
    /// then the levels). Taken from the list rather than set in a scene, so adding a level is one
    /// entry there, and the extras listed after the levels never count as levels.
    /// </summary>
    public int LastLevelIndex => World.Scenes.SequenceLength - 1;

    public int CurrentLevel { get; private set; }
    public int HighestLevel { get; private set; }

    public int LevelScore => World.Settings.GetInt(PlayerLevelKey, 0);

    /// <summary>Each of the win's two waits after the celebration begins, in scaled seconds.</summary>
    public const float CelebrationStep = 0.5f;

    LevelUI? ui;
    Action<Scene>? sceneLoadedHandler;
    // the loaded level's player, whose celebration and death end the level
    PlayerBrain? player;
    Action? won, lost;
    RoutineLoop? wins;
    Routine? winning;

    public void Awake()
    {
        ui = GetComponentInChildren<LevelUI>(includeInactive: true);
        var singletons = FlowSingletons.Of(World);
        if (FlowSingletons.IsLive(singletons.Manager))
        {
            // Darken the duplicate at once so neither it nor its level screens react to the
            // load that is still running; the destroy itself happens at the end of the frame.
            Object.SetActive(false);
            Destroy(Object);
            return;
        }
        singletons.Manager = this;
        World.Scenes.DontDestroyOnLoad(Object);
        // made while the scene loads, so the win makes no garbage
        wins = new RoutineLoop(this, Win);
        won = () => winning = wins.Start();
        lost = () => Require(LevelUI.ui, "LevelUI.ui").ShowLevelFinishedUI(false);
        GameSounds.Register(World.Audio);
        CheckStoredProgress();
    }

    /// <summary>
    /// A hand-edited or foreign settings file may hold any integer; out of range, the level number
    /// overflows or a load names no scene. Each value is moved to the nearest valid one: the
    /// highest level reached is a level, not a scene after the last one.
    /// </summary>
    void CheckStoredProgress()
    {
        // without a build list there is nothing to measure against, and a list that failed to read must not cost the progress
        if (World.Scenes.SequenceLength == 0) return;
        KeepInRange(CurrentIndexKey, 0, World.Scenes.SceneCountInBuild - 1);
        KeepInRange(HighestIndexKey, 0, LastLevelIndex);
        KeepInRange(GameCompletedKey, 0, 1);
    }

    void KeepInRange(string key, int min, int max)
    {
        var settings = World.Settings;
        if (!settings.HasKey(key)) return;
        int stored = settings.GetInt(key);
        int valid = Math.Clamp(stored, min, Math.Max(min, max));
        if (valid == stored) return;
        settings.SetInt(key, valid);
        World.Log.Warning($"stored \"{key}\" {stored} is out of range ({min} to {Math.Max(min, max)}); corrected to {valid}");
    }

    public void OnEnable()
    {
        if (FlowSingletons.Of(World).Manager != this) return;
        sceneLoadedHandler ??= OnSceneLoaded;
        World.Scenes.SceneLoaded += sceneLoadedHandler;
    }

    public void OnDisable()
    {
        if (sceneLoadedHandler != null) World.Scenes.SceneLoaded -= sceneLoadedHandler;
    }

    void OnSceneLoaded(Scene loaded)
    {
        Follow(World.FindFirst<PlayerBrain>());
        var settings = World.Settings;
        settings.SetInt(CurrentIndexKey, World.Scenes.ActiveScene.BuildIndex);

        int current = settings.GetInt(CurrentIndexKey, 1);
        if (current >= settings.GetInt(HighestIndexKey, 1)) settings.SetInt(HighestIndexKey, current);

        CurrentLevel = settings.GetInt(CurrentIndexKey, 0);
        HighestLevel = settings.GetInt(HighestIndexKey, 1);

        // The progress above is stored either way; a missing companion gets a message that says
        // what the template lacks rather than the scene manager's generic handler report.
        if (ui == null)
        {
            World.Log.Error($"GameManager on '{World.PathOf(Object)}' has no LevelUI on its object or children; the level screens were not updated");
            return;
        }
        ui.displayLevel = CurrentLevel;
        if (settings.GetInt(GameCompletedKey, 0) == 1) ui.displayLevel = CurrentLevel + HighestLevel;
        ui.GameStarted();
    }

    /// <summary>Listens to the level's player (on every scene load); a win still running for the level left stops.</summary>
    public void Follow(PlayerBrain? next)
    {
        StopRoutine(winning);
        winning = null;
        if (player != null)
        {
            player.Celebrated -= won;
            player.Died -= lost;
        }
        player = next;
        if (player == null) return;
        player.Celebrated += won;
        player.Died += lost;
    }

    // one pass per win (see RoutineLoop): the game stops, then the confetti, the sound and the win screen
    IEnumerator<Wait> Win()
    {
        while (true)
        {
            yield return Wait.Seconds(CelebrationStep);
            GameStarted = false;
            yield return Wait.Seconds(CelebrationStep);
            Require(player, "the level's player").Animation.PlayCelebrateFeedbacks();
            World.Audio.Play(GameSounds.Win);
            Require(LevelUI.ui, "LevelUI.ui").ShowLevelFinishedUI(true);
            yield return Wait.Rest;
        }
    }

    public void SetStartGame(bool start)
    {
        if (!GameStarted && start) FlowSingletons.Of(World).GameStarted?.Invoke();
        GameStarted = start;
    }

    public void LoadNextLevel()
    {
        int next = CurrentLevel + 1;
        if (next > LastLevelIndex)
        {
            World.Settings.SetInt(GameCompletedKey, 1);
            next = 2;
        }
        World.Scenes.LoadScene(next);
    }

    public void RestartLevel() => World.Scenes.LoadScene(CurrentLevel);
}
