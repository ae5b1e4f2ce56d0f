using System.Globalization;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Toolkit;

/// <summary>
/// The overlay's labels (build index, frame rate, stored highest level) and its scene buttons.
/// Texts are built only when their number changes, so a frame costs nothing.
/// </summary>
public sealed class Tov_DebugManager : Component, IUpdate
{
    const string HighestIndexKey = "HighestIndex";
    const string SettingsStoreName = "Settings";

    public Label? SceneNum;
    public Label? FPS;
    public Label? PlayerPrefsIndex;

    readonly NumberText sceneText = new("index: ");
    readonly NumberText fpsText = new("FPS: ");
    readonly NumberText highestText = new(SettingsStoreName + " - Highest Index:  <size=200%>");

    public void Update()
    {
        Require(SceneNum, nameof(SceneNum)).text = sceneText.For(World.Scenes.ActiveScene.BuildIndex);
        Require(FPS, nameof(FPS)).text = fpsText.For(FramesPerSecond(World.Time.UnscaledDeltaTime));
        var highest = World.Settings.GetInt(HighestIndexKey, 1);
        if (PlayerPrefsIndex != null) PlayerPrefsIndex.text = highestText.For(highest);
    }

    /// <summary>1 ÷ frame time cut to a whole number; a frame time of 0 (or less) shows 0 rather than infinity.</summary>
    public static int FramesPerSecond(float unscaledFrameTime)
    {
        if (!(unscaledFrameTime > 0)) return 0;
        var fps = 1f / unscaledFrameTime;
        return fps >= int.MaxValue ? int.MaxValue : (int)fps;
    }

    [SceneCallable] public void ReloadScene() => World.Scenes.LoadScene(World.Scenes.ActiveScene.BuildIndex);

    [SceneCallable] public void nextScene() => World.Scenes.LoadScene(World.Scenes.ActiveScene.BuildIndex + 1);

    [SceneCallable] public void previousScene() => World.Scenes.LoadScene(World.Scenes.ActiveScene.BuildIndex - 1);

    /// <summary>A prefix and a whole number; small numbers are built once each, so a changing frame rate costs nothing.</summary>
    sealed class NumberText(string prefix)
    {
        readonly string?[] small = new string?[1024];
        string? text;
        int number;

        public string For(int value)
        {
            if ((uint)value < (uint)small.Length) return small[value] ??= Build(value);
            if (text == null || value != number)
            {
                number = value;
                text = Build(value);
            }
            return text;
        }

        string Build(int value) => prefix + value.ToString(CultureInfo.InvariantCulture);
    }
}
