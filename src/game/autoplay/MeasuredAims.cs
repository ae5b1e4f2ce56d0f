using Slingline.Platform;

namespace Slingline.Game.Autoplay;

/// <summary>
/// The holds `--autoplay` aims at: the middle of each jump's widest window, as `difficulty`
/// measures them. A level is measured once, beside play, from the moment it is loaded (worlds of
/// its own, one per thread, made of the running world's content and packages); a jump asked for
/// before the measuring is done waits for it.
/// </summary>
public sealed class MeasuredAims
{
    readonly WorldOptions _game;
    readonly Log _log;
    // touched by the game's thread only; the measuring runs on others
    readonly Dictionary<int, Task<Dictionary<(int Level, int From), double>>> _levels = new();

    public MeasuredAims(WorldOptions game, Log log)
    {
        _game = game;
        _log = log;
    }

    /// <summary>Aims from windows measured already (a tool that has them): build index and chunk to ms.</summary>
    public static Func<int, int, double?> Of(IEnumerable<JumpWindow> jumps)
    {
        var aims = Aims(jumps);
        return (level, from) => aims.TryGetValue((level, from), out var ms) ? ms : null;
    }

    static Dictionary<(int Level, int From), double> Aims(IEnumerable<JumpWindow> jumps)
        => jumps.Where(j => HumanTiming.AimMs(j) != null).ToDictionary(j => (j.Level, j.Jump - 1), j => HumanTiming.AimMs(j)!.Value);

    /// <summary>Starts measuring the level at <paramref name="buildIndex"/>, unless that has begun already.</summary>
    public void Prepare(int buildIndex)
    {
        if (_levels.ContainsKey(buildIndex) || _game.ContentRoot == null) return;
        var options = new WorldOptions { ContentRoot = _game.ContentRoot, ComponentAssemblies = _game.ComponentAssemblies, Packages = _game.Packages };
        _levels[buildIndex] = Task.Run(() => Aims(DifficultyRun.Measure(options, new[] { buildIndex })));
    }

    /// <summary>The hold in ms for the jump from chunk <paramref name="from"/>; null when the level can't be measured or the jump has no window.</summary>
    public double? AimMs(int buildIndex, int from)
    {
        Prepare(buildIndex);
        if (!_levels.TryGetValue(buildIndex, out var measuring)) return null;
        try { return measuring.Result.TryGetValue((buildIndex, from), out var ms) ? ms : null; }
        catch (AggregateException e)
        {
            // once a level: the built-in player aims at the next deck instead
            _levels[buildIndex] = Task.FromResult(new Dictionary<(int Level, int From), double>());
            _log.Warning($"autoplay: build index {buildIndex} could not be measured, so the built-in player aims at the decks: {e.InnerException?.Message}");
            return null;
        }
    }
}
