using System.Text.Json;

namespace Slingline.Platform.Analytics;

/// <summary>
/// The world's analytics: forwards level reports to a replaceable sink. The default sink writes
/// analytics.jsonl into the world's data folder, or keeps the reports in memory when there is none.
/// </summary>
public sealed class AnalyticsService : IWorldService, IDisposable
{
    IAnalyticsSink? _sink;
    World? _world;

    void IWorldService.Attach(World world) => _world = world;

    /// <summary>The sink reports go to; set it to plug in another SDK.</summary>
    public IAnalyticsSink Sink
    {
        get => _sink ??= CreateDefault();
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>With the world: a sink that keeps a file open closes it.</summary>
    public void Dispose() => (_sink as IDisposable)?.Dispose();

    public void GameStarted(string level) => Sink.GameStarted(level);
    public void GameFinished(bool won, float score, string level) => Sink.GameFinished(won, score, level);

    IAnalyticsSink CreateDefault()
    {
        var world = _world ?? throw new InvalidOperationException("AnalyticsService is not attached to a world");
        var dir = world.Options.DataDir;
        return new JsonLinesAnalyticsSink(world, dir == null ? null : System.IO.Path.Combine(dir, JsonLinesAnalyticsSink.FileName));
    }
}
