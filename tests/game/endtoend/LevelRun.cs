using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Toolkit;
using Slingline.Game.Tests.Flow;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>
/// The shipped content played headless the way `slingline --headless --autoplay` plays it: the
/// real build list, a fresh data folder, the built-in player scripting the pointer each frame.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public const float FrameTime = 1f / 60f;
    readonly TempDir _data = new();
    readonly List<string> _lines = new();

    public LevelRun(int buildIndex, Autoplayer? player = null)
    {
        var log = new Log();
        log.MessageLogged += (m, _, t) => { if (t != LogType.Debug) _lines.Add(t == LogType.Info ? m : $"{t}: {m}"); };
        World = new World(new WorldOptions
        {
            ContentRoot = LevelUIFixture.RepoContent,
            DataDir = _data.Path,
            Seed = 1,
            ComponentAssemblies = new[] { typeof(GameManager).Assembly },
            Packages = StandardPackages.List,
            Log = log,
        });
        Player = player ?? new Autoplayer();
        Assert.True(World.Scenes.LoadSceneNow(buildIndex), string.Join("\n", _lines));
        Player.Begin(World);
    }

    public World World { get; }
    public Autoplayer Player { get; }
    public IReadOnlyList<string> Lines => _lines;
    public IEnumerable<string> Problems => _lines.Where(l => l.StartsWith("Error") || l.StartsWith("Warning"));
    public PlayerBrain? Brain => World.FindFirst<PlayerBrain>();
    public string DataFile(string name) => _data.File(name);

    public void Frame()
    {
        Player.BeforeFrame(World);
        World.Step(FrameTime);
    }

    /// <summary>Plays until the condition holds; false if it never did within the frames given.</summary>
    public bool PlayUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public int BuildIndex => World.Scenes.ActiveScene.BuildIndex;

    public void Dispose()
    {
        World.Dispose();
        _data.Dispose();
    }
}
