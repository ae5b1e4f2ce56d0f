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

    readonly TempDir _content = new();

    /// <summary>A content folder whose build list holds empty scenes: the loading scene and the levels up to <paramref name="lastLevelIndex"/>, then <paramref name="extras"/> scenes outside the sequence.</summary>
    public GameFixture(TempDir? data = null, int lastLevelIndex = 5, int extras = 1)
    {
        _ownsData = data == null;
        Data = data ?? new TempDir();
        Directory.CreateDirectory(_content.File("scenes"));
        string Entries(int from, int count) => string.Join(", ", Enumerable.Range(from, count).Select(i =>
        {
            File.WriteAllText(_content.File($"scenes/scene{i}.json"), """{"objects": []}""");
            return $"\"scenes/scene{i}.json\"";
        }));
        File.WriteAllText(_content.File("build.json"), $"{{\"scenes\": [{Entries(0, lastLevelIndex + 1)}], \"extras\": [{Entries(lastLevelIndex + 1, extras)}]}}");
        T = new TestWorld(contentRoot: _content.Path, dataDir: Data.Path);
    }

    public Slingline.Platform.World World => T.World;
    public Settings Settings => T.World.Settings;

    public (GameManager gm, RecordingLevelUI? ui) CreateGame(bool withUi = true)
    {
        var o = World.CreateDetached("Game");
        var gm = new GameManager();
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
        _content.Dispose();
        if (_ownsData) Data.Dispose();
    }
}
