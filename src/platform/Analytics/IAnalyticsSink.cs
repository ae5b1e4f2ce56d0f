namespace Slingline.Platform.Analytics;

/// <summary>Where level reports go. A publisher's SDK implements this; the default writes JSON lines.</summary>
public interface IAnalyticsSink
{
    /// <summary>A level began; <paramref name="level"/> is the level number as text.</summary>
    void GameStarted(string level);
    /// <summary>A level ended, won or lost, with its score.</summary>
    void GameFinished(bool won, float score, string level);
}
