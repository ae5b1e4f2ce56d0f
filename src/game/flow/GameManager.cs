using Slingline.Game.Sound;
using Slingline.Platform;

namespace Slingline.Game.Flow;

public delegate void GameStartedDelegate();

/// <summary>
/// Lives for the whole run: picks the level scenes, computes the level number shown, keeps the
/// persisted progress and the started flag of the current level.
/// </summary>
public sealed class GameManager : Component, IAwake, IEnable, IDisable
{
    const string CurrentIndexKey = "CurrentIndex";
    const string HighestIndexKey = "HighestIndex";
    const string GameCompletedKey = "GameCompleted";
    const string PlayerLevelKey = "PlayerLevel";

    static GameManager? s_instance;

    /// <summary>The live game manager. One left behind by a disposed world or a destroyed object counts as absent.</summary>
    public static GameManager? GameManagerInstance => IsLive(s_instance) ? s_instance : null;

    public static event GameStartedDelegate? onGameStartedEvent;

    public bool GameStarted;
    public int LastLevelIndex;

    public int CurrentLevel { get; private set; }
    public int HighestLevel { get; private set; }

    public int LevelScore => World.Settings.GetInt(PlayerLevelKey, 0);

    LevelUI? ui;
    Action<Scene>? sceneLoadedHandler;

    public void Awake()
    {
        ui = GetComponentInChildren<LevelUI>(includeInactive: true);
        if (GameManagerInstance != null)
        {
            // Darken the duplicate at once so neither it nor its level screens react to the
            // load that is still running; the destroy itself happens at the end of the frame.
            Object.SetActive(false);
            Destroy(Object);
            return;
        }
        s_instance = this;
        World.Scenes.DontDestroyOnLoad(Object);
        GameSounds.Register(World.Audio);
    }

    public void OnEnable()
    {
        if (s_instance != this) return;
        sceneLoadedHandler ??= OnSceneLoaded;
        World.Scenes.SceneLoaded += sceneLoadedHandler;
    }

    public void OnDisable()
    {
        if (sceneLoadedHandler != null) World.Scenes.SceneLoaded -= sceneLoadedHandler;
    }

    void OnSceneLoaded(Scene loaded)
    {
        var settings = World.Settings;
        settings.SetInt(CurrentIndexKey, World.Scenes.ActiveScene.BuildIndex);

        int current = settings.GetInt(CurrentIndexKey, 1);
        if (current >= settings.GetInt(HighestIndexKey, 1)) settings.SetInt(HighestIndexKey, current);

        CurrentLevel = settings.GetInt(CurrentIndexKey, 0);
        HighestLevel = settings.GetInt(HighestIndexKey, 1);

        // The load notification is not a guarded handler, so a missing companion is reported
        // here rather than thrown into the scene load.
        if (ui == null)
        {
            World.Log.Error($"GameManager on '{World.PathOf(Object)}' has no LevelUI on its object or children; the level screens were not updated");
            return;
        }
        ui.displayLevel = CurrentLevel;
        if (settings.GetInt(GameCompletedKey, 0) == 1) ui.displayLevel = CurrentLevel + HighestLevel;
        ui.GameStarted();
    }

    public void SetStartGame(bool start)
    {
        if (!GameStarted && start) onGameStartedEvent?.Invoke();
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

    static bool IsLive(Component? c) => c != null && !c.IsDestroyed && !c.World.IsDisposed;
}
