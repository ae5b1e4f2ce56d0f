using System.Text.Json;
using Slingline.Game.Flow;
using Slingline.Platform;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

/// <summary>
/// A world with the game's real game manager template, a build list of empty level scenes
/// (scene 0 boots: it holds a loading transition; the last level is build index 5) and a data
/// folder for analytics.jsonl.
/// </summary>
sealed class LevelUIFixture : IDisposable
{
    public const int SceneCount = 6;

    readonly TempDir _content = new();
    public readonly TempDir Data = new();
    public readonly TestWorld T;
    public GameManager Gm { get; private set; } = null!;
    public LevelUI Ui { get; private set; } = null!;

    public LevelUIFixture(bool bootSceneLoadsFirstLevel = true, bool bootTransitionActive = true)
    {
        Directory.CreateDirectory(_content.File("scenes"));
        Directory.CreateDirectory(_content.File("templates"));
        File.Copy(Path.Combine(TestWorld.RepoContent, "templates", "GameManager.json"), _content.File("templates/GameManager.json"));
        var names = new List<string>();
        for (int i = 0; i < SceneCount; i++)
        {
            names.Add($"\"scenes/level{i}.json\"");
            var objects = i == 0 && bootSceneLoadsFirstLevel
                ? $$"""[{"template": "GameManager"}, {"name": "Loading", "active": {{(bootTransitionActive ? "true" : "false")}}, "components": [{"type": "LoadingSceneTransition"}]}]"""
                : "[]";
            File.WriteAllText(_content.File($"scenes/level{i}.json"), $$"""{"objects": {{objects}}}""");
        }
        File.WriteAllText(_content.File("build.json"), $"{{\"scenes\": [{string.Join(", ", names)}]}}");
        T = new TestWorld(contentRoot: _content.Path, dataDir: Data.Path, componentAssemblies: typeof(LevelUI).Assembly);
    }

    public World World => T.World;

    /// <summary>Places a copy of the template in the current scene, then loads the given level.</summary>
    public LevelUIFixture StartAt(int buildIndex)
    {
        var template = World.Assets.Get<SceneObject>("GameManager");
        var copy = World.Instantiate(template);
        Gm = copy.GetComponent<GameManager>()!;
        Ui = copy.GetComponent<LevelUI>()!;
        Assert.True(World.Scenes.LoadSceneNow(buildIndex));
        return this;
    }

    /// <summary>Finds the live game manager after a boot through scene 0.</summary>
    public void Adopt()
    {
        Gm = GameManager.GameManagerInstance!;
        Ui = LevelUI.ui!;
    }

    public SceneObject Obj(string name) => Ui.Transform.Find(name)?.Object ?? throw new InvalidOperationException(name + " not found");

    /// <summary>Which of the screens and buttons are active, in a fixed order, for one-line comparisons.</summary>
    public string Shown()
    {
        var names = new[] { "ControlsDisplay", "Button_UsualRetry", "ScreenLevelCompleted", "Button_NextLevel", "ScreenLevelFailed", "Button_Retry" };
        return string.Join(" ", names.Where(n => Obj(n).ActiveSelf));
    }

    public string LevelLabel => Obj("LevelDisplay").GetComponent<Label>()!.text;

    /// <summary>The reports written to analytics.jsonl so far.</summary>
    public List<JsonElement> Reports()
    {
        var path = Data.File("analytics.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>A real click: pointer moved onto the button, pressed, released.</summary>
    public void Click(string button)
    {
        Assert.True(UILayout.TryGetRect(Obj(button), out var rect, out _));
        T.MovePointer(rect.Center);
        T.PointerDown();
        T.Frames();
        T.PointerUp();
        T.Frames();
    }

    public void Dispose()
    {
        T.Dispose();
        _content.Dispose();
        Data.Dispose();
    }
}
