using Slingline.Platform;

namespace Slingline.Game.Flow;

/// <summary>
/// The level screens on the game manager's object: the started flag of the current level and
/// the calls the game manager and the player make at a level's start and end.
/// </summary>
public class LevelUI : Component, IAwake
{
    static LevelUI? s_ui;

    /// <summary>The live level screens; one left behind by a disposed world or a destroyed object counts as absent.</summary>
    public static LevelUI? ui
    {
        get => s_ui != null && !s_ui.IsDestroyed && !s_ui.World.IsDisposed ? s_ui : null;
        private set => s_ui = value;
    }

    public int displayLevel;

    GameManager? gm;
    bool m_gameStarted;

    public bool gameStarted
    {
        get => m_gameStarted;
        set
        {
            if (gm != null) gm.SetStartGame(value);
            m_gameStarted = value;
        }
    }

    public virtual void Awake()
    {
        ui = this;
        gm = GetComponent<GameManager>();
    }

    /// <summary>Called by the game manager once per scene load, after it has set <see cref="displayLevel"/>.</summary>
    public virtual void GameStarted() { }

    public virtual void ShowLevelFinishedUI(bool LevelWon) { }
}
