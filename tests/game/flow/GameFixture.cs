using Slingline.Game.Flow;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

/// <summary>
/// A world whose data dir keeps the settings between "launches", and the object that carries the
/// game manager with its level screens.
/// </summary>
sealed class GameFixture : IDisposable
{
    public readonly TempDir Data;
    readonly bool _ownsData;
    public readonly TestWorld T;

    public GameFixture(TempDir? data = null)
    {
        _ownsData = data == null;
        Data = data ?? new TempDir();
        T = new TestWorld(dataDir: Data.Path);
    }

    public Slingline.Platform.World World => T.World;
    public Settings Settings => T.World.Settings;

    public (GameManager gm, RecordingLevelUI? ui) CreateGame(int lastLevelIndex = 5, bool withUi = true)
    {
        var o = World.CreateDetached("Game");
        var gm = new GameManager { LastLevelIndex = lastLevelIndex };
        o.AddComponent(gm);
        RecordingLevelUI? ui = null;
        if (withUi) o.AddComponent(ui = new RecordingLevelUI());
        World.AddToScene(o);
        return (gm, ui);
    }

    /// <summary>Stands in for a level scene of the given build index finishing its load.</summary>
    public void LoadLevel(int buildIndex) => World.Scenes.LoadObjects("level " + buildIndex, Array.Empty<SceneObject>(), buildIndex);

    public void Dispose()
    {
        T.Dispose();
        if (_ownsData) Data.Dispose();
    }
}
