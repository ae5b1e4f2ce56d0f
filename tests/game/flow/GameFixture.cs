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

    readonly TempDir? _content;

    /// <param name="sceneCount">With a count, a content folder whose build list holds that many empty scenes.</param>
    public GameFixture(TempDir? data = null, int sceneCount = 0)
    {
        _ownsData = data == null;
        Data = data ?? new TempDir();
        string? root = null;
        if (sceneCount > 0)
        {
            _content = new TempDir();
            root = _content.Path;
            Directory.CreateDirectory(_content.File("scenes"));
            var names = new List<string>();
            for (int i = 0; i < sceneCount; i++)
            {
                names.Add($"\"scenes/level{i}.json\"");
                File.WriteAllText(_content.File($"scenes/level{i}.json"), """{"objects": []}""");
            }
            File.WriteAllText(_content.File("build.json"), $"{{\"scenes\": [{string.Join(", ", names)}]}}");
        }
        T = new TestWorld(contentRoot: root, dataDir: Data.Path);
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
        _content?.Dispose();
        if (_ownsData) Data.Dispose();
    }
}
