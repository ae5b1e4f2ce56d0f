using System.Globalization;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Flow;

/// <summary>
/// What a won level shows beside "LEVEL COMPLETE!": how far into the level end the player got (the
/// numbered block or the gate's title), the landings, the time, and the level's best time, with
/// "NEW BEST" when beaten. The best is kept in the settings under a key of the game's own
/// (<see cref="BestKeyPrefix"/> and the build index), never one of the progress keys.
/// </summary>
/// <remarks>
/// The text is made the frame after the screen opens, once play is over: a level played makes no
/// garbage up to its win screen, and the result's text is the first thing after it that does.
/// </remarks>
public sealed class LevelResult : Component, IUpdate
{
    /// <summary>The settings key of a level's best time in milliseconds is this and its build index.</summary>
    public const string BestKeyPrefix = "BestMs.";

    /// <summary>The label the result is written into.</summary>
    public Label? Summary;
    /// <summary>The level-complete screen the label is on.</summary>
    public SceneObject? Screen;

    PlayerBrain? brain;
    PlatformChunk? lastLanded;
    int landings;
    double playing;
    // when each landing came, for the time from one to the next; room made with the component
    readonly double[] landedAt = new double[256];

    /// <summary>Landings since the level began.</summary>
    public int Landings => landings;
    /// <summary>Seconds of play since the first press.</summary>
    public double Seconds => playing;

    bool shown;

    public void Update()
    {
        bool open = Screen is { ActiveInHierarchy: true };
        if (open && !shown) Show(World.Scenes.ActiveScene.BuildIndex);
        shown = open;
        var manager = GameManager.GameManagerInstance;
        if (brain == null || brain.IsDestroyed || !brain.IsAttached)
        {
            brain = World.FindFirst<PlayerBrain>();
            lastLanded = null;
            landings = 0;
            playing = 0;
        }
        if (brain == null || manager == null || !manager.GameStarted || brain.PlayerDead || brain.myState == PlayerStates.celebrate) return;
        playing += World.Time.DeltaTime;
        if (brain.Landed_Platform != null && brain.Landed_Platform != lastLanded)
        {
            if (lastLanded != null) landings++;
            lastLanded = brain.Landed_Platform;
            if (landings < landedAt.Length) landedAt[landings] = playing;
        }
    }

    /// <summary>Writes the result of the level at <paramref name="buildIndex"/>, and keeps a new best.</summary>
    public void Show(int buildIndex)
    {
        var settings = World.Settings;
        var key = BestKeyPrefix + buildIndex.ToString(CultureInfo.InvariantCulture);
        int ms = (int)Math.Round(playing * 1000);
        int best = settings.GetInt(key, 0);
        bool beaten = best <= 0 || ms < best;
        if (beaten) settings.SetInt(key, ms);
        var reached = Reached(World.FindFirst<FeverBar>() is { reachedMax: true });
        var text = (reached != null ? $"<size=120%><b>{reached}</b></size><br>" : "")
            + $"{landings} landing{(landings == 1 ? "" : "s")}  ·  {Time(ms)}<br>"
            + (beaten ? "<color=#FFE14D><b>NEW BEST!</b></color>" : $"best {Time(best)}");
        Require(Summary, nameof(Summary)).text = text;
        var report = $"level {buildIndex} won: {landings} landings in {Time(ms)}, {MedianJump():0.00} s from landing to landing (median)";
        World.Log.Info(report);
        World.Service<Application>().RunReport[buildIndex] = report;
    }

    /// <summary>The median time from one landing to the next in this play of the level.</summary>
    double MedianJump()
    {
        int n = Math.Min(landings, landedAt.Length - 1);
        if (n < 1) return 0;
        var gaps = new double[n];
        for (int i = 0; i < n; i++) gaps[i] = landedAt[i + 1] - landedAt[i];
        Array.Sort(gaps);
        return n % 2 == 1 ? gaps[n / 2] : (gaps[n / 2 - 1] + gaps[n / 2]) / 2;
    }

    /// <summary>The highest numbered block or gate the player reached, if the level end kept one; a finish in a fever counts double.</summary>
    string? Reached(bool fever)
    {
        if (World.FindFirst<LevelEndMechanic>() is { anyBlockEntered: true } wall
            && wall.LevelEndSettings?.LevelEndValues.TryGetValue(wall.lastEnteredBlockInt, out var gate) == true && gate.DisplayValue.Length > 0)
            return gate.DisplayValue + (fever ? "  ×2 FEVER" : "");
        if (World.FindFirst<DistanceBasedLevelEnd>() is { HighestReached: >= 0 } row)
            return "BLOCK " + (row.HighestReached * (fever ? 2 : 1)).ToString(CultureInfo.InvariantCulture) + (fever ? "  (×2 FEVER)" : "");
        return null;
    }

    static string Time(int ms) => (ms / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
