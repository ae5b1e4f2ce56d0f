using System.Globalization;
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Analytics;
using Slingline.Platform.Tweening;
using Slingline.Platform.UI;

namespace Slingline.Game.Flow;

/// <summary>
/// The level screens on the game manager's object: the level label, the controls display shown
/// until the first press, the play-time retry button, the win and lose screens, and the level
/// start and end reports to analytics.
/// </summary>
public class LevelUI : Component, IAwake, IEnable, IDisable, IUpdate
{
    const string TutorialText = "TUTORIAL";
    const string LevelPrefix = "LEVEL ";
    const float FinishedScreenDelay = 1f;

    static readonly Vector3 PunchVector = new(0.1f, 0.1f, 0.1f);
    const float PunchDuration = 0.2f;
    const int PunchVibrato = 10;
    const float PunchElasticity = 0.6f;

    /// <summary>The current world's live level screens; ones whose object was destroyed count as absent.</summary>
    public static LevelUI? ui => FlowSingletons.Current?.Ui is { } u && FlowSingletons.IsLive(u) ? u : null;

    public SceneObject? Button_UsualRetry;
    public SceneObject? Button_Retry;
    public SceneObject? Button_NextLevel;
    public SceneObject? ScreenLevelCompleted;
    public SceneObject? ScreenLevelFailed;
    public SceneObject? ControlsDisplay;
    public Label? LevelDisplay;

    /// <summary>The level number in the label and the reports; set by the game manager on every load.</summary>
    public int displayLevel;

    GameManager? gm;
    bool m_gameStarted;
    Action<Scene>? sceneLoadedHandler;
    List<Routine>? finishing;
    string? levelText;
    int levelTextNumber;

    public bool gameStarted
    {
        get => m_gameStarted;
        set
        {
            if (gm != null) gm.SetStartGame(value);
            m_gameStarted = value;
        }
    }

    public void Awake()
    {
        FlowSingletons.Of(World).Ui = this;
        gm = GetComponent<GameManager>();
        // made here rather than lazily, so a copy of this component never shares the original's
        sceneLoadedHandler = OnSceneLoaded;
        finishing = new List<Routine>(4);
        finishes = new RoutineLoop(this, ShowLvlFin);
    }

    RoutineLoop? finishes;
    bool nextFinishWon;

    public void OnEnable() => World.Scenes.SceneLoaded += sceneLoadedHandler;

    public void OnDisable() => World.Scenes.SceneLoaded -= sceneLoadedHandler;

    public void Update()
    {
        if (!gameStarted && !World.Input.IsPointerClaimed(0))
        {
            var input = World.Input;
            if (input.GetPointerDown(0))
            {
                gameStarted = true;
                Require(ControlsDisplay, nameof(ControlsDisplay)).SetActive(false);
            }
            if (input.GetPointer(0)) gameStarted = true;
        }
        var manager = Require(gm, nameof(GameManager));
        Require(LevelDisplay, nameof(LevelDisplay)).text = manager.CurrentLevel <= 0 ? TutorialText : LevelText();
        EndScreenKeys();
    }

    /// <summary>The end screens' buttons from the keyboard: R, Space or Enter retry a lost level, Space or Enter go on from a won one.</summary>
    void EndScreenKeys()
    {
        // under the pause screen the keys are the pause's
        if (GetComponent<PauseMenu>() is { IsPaused: true }) return;
        var input = World.Input;
        bool go = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter);
        if (Button_Retry is { ActiveInHierarchy: true } && (go || input.GetKeyDown(Key.R))) Button_Restart();
        else if (Button_NextLevel is { ActiveInHierarchy: true } && go) ButtonNextLevel();
    }

    /// <summary>Built only when the number changes, so the per-frame label costs nothing.</summary>
    string LevelText()
    {
        if (levelText == null || levelTextNumber != displayLevel)
        {
            levelText = LevelPrefix + displayLevel.ToString(CultureInfo.InvariantCulture);
            levelTextNumber = displayLevel;
        }
        return levelText;
    }

    void OnSceneLoaded(Scene loaded)
    {
        gameStarted = false;
        FlowSingletons.Of(World).Ui = this;
        // a level-finished wait still running belongs to the level just left: its screen must
        // not appear over the new one
        if (finishing != null)
        {
            foreach (var r in finishing) r.Stop();
            finishing.Clear();
        }
        Require(ControlsDisplay, nameof(ControlsDisplay)).SetActive(true);
    }

    /// <summary>Called by the game manager once per scene load, after it has set <see cref="displayLevel"/>.</summary>
    public virtual void GameStarted()
    {
        World.Service<AnalyticsService>().GameStarted(LevelNumberText());
        HideAllUI();
        var retry = Require(Button_UsualRetry, nameof(Button_UsualRetry));
        retry.SetActive(true);
        Punch(retry);
    }

    public virtual void ShowLevelFinishedUI(bool LevelWon)
    {
        nextFinishWon = LevelWon;
        var routine = (finishes ??= new RoutineLoop(this, ShowLvlFin)).Start();
        if (!routine.IsRunning) return;
        finishing ??= new List<Routine>();
        finishing.RemoveAll(static r => !r.IsRunning);
        finishing.Add(routine);
    }

    // one pass per finish (see RoutineLoop)
    IEnumerator<Wait> ShowLvlFin()
    {
        while (true)
        {
            var LevelWon = nextFinishWon;
            var level = LevelNumberText();
            World.Service<AnalyticsService>().GameFinished(LevelWon, (float)displayLevel, level);
            HideAllUI();
            yield return Wait.Seconds(FinishedScreenDelay);
            if (LevelWon)
            {
                Require(ScreenLevelCompleted, nameof(ScreenLevelCompleted)).SetActive(true);
                ShowEndButtons(true);
            }
            else
            {
                ShowEndButtons(false);
                Require(ScreenLevelFailed, nameof(ScreenLevelFailed)).SetActive(true);
            }
            yield return Wait.Rest;
        }
    }

    public void HideAllUI()
    {
        var usualRetry = Require(Button_UsualRetry, nameof(Button_UsualRetry));
        var retry = Require(Button_Retry, nameof(Button_Retry));
        var next = Require(Button_NextLevel, nameof(Button_NextLevel));
        var completed = Require(ScreenLevelCompleted, nameof(ScreenLevelCompleted));
        var failed = Require(ScreenLevelFailed, nameof(ScreenLevelFailed));

        var tweens = World.Tweens();
        tweens.Kill(usualRetry.Transform);
        tweens.Kill(retry.Transform);
        tweens.Kill(next.Transform);

        retry.SetActive(false);
        next.SetActive(false);
        completed.SetActive(false);
        failed.SetActive(false);
        usualRetry.SetActive(false);
    }

    public void ShowEndButtons(bool Win)
    {
        var button = Win ? Require(Button_NextLevel, nameof(Button_NextLevel)) : Require(Button_Retry, nameof(Button_Retry));
        button.SetActive(true);
        Punch(button);
    }

    [SceneCallable] public void Button_Restart() => Require(gm, nameof(GameManager)).RestartLevel();

    [SceneCallable]
    public void ButtonNextLevel()
    {
        var manager = Require(gm, nameof(GameManager));
        World.Tweens().KillAll();
        manager.LoadNextLevel();
    }

    static void Punch(SceneObject button)
        => button.Transform.TweenPunchScale(PunchVector, PunchDuration, PunchVibrato, PunchElasticity).SetRecyclable();

    string LevelNumberText() => displayLevel.ToString(CultureInfo.InvariantCulture);
}
