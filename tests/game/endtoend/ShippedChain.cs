using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Platform.Ragdoll;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>
/// The shipped game played once from the loading scene through all its levels by the built-in
/// player, with every jump of every level timed as it goes. The chain's own checks and the per-level
/// jump checks all read this one play instead of each playing the levels again. The first test that
/// asks plays it (so its time shows on that test); a stage that fails is kept as a message for the
/// tests to report, the play stops there.
/// </summary>
public sealed class ShippedChain : IDisposable
{
    public const int FramesPerLevel = 60 * 90;
    readonly Lazy<PlayedChain> _played = new(() => new PlayedChain());

    public PlayedChain Played => _played.Value;

    public void Dispose()
    {
        if (_played.IsValueCreated) _played.Value.Dispose();
    }
}

/// <summary>The one play of <see cref="ShippedChain"/>: its world, its jump record and how far each stage got.</summary>
public sealed class PlayedChain : IDisposable
{
    const int FramesPerLevel = ShippedChain.FramesPerLevel;

    public PlayedChain()
    {
        Run = ShippedLevel.Load(0);
        Clock = new JumpClock(Run);
        Run.Driver.AddAfterFrame(Clock);
        Run.Autoplay(new Autoplayer());
        // the loading scene hands over to the first level; level 3 ends in an achievement wall
        ThirdLevelWon = Run.FramesUntil(() => GameManager.GameManagerInstance?.CurrentLevel == 3 && Run.Brain()?.myState == PlayerStates.celebrate, FramesPerLevel * 3);
        if (!ThirdLevelWon) { Stop = StoppedAt(); return; }
        var wall = Run.World.FindFirst<LevelEndMechanic>()!;
        Run.Seconds(1.5f);
        WallEntered = wall.anyBlockEntered;
        ReachedTitleHeights = wall.Object.GetComponentsInChildren<AchievementBlock>().Where(b => b.KeyIndex == wall.lastEnteredBlockInt)
            .Select(b => b.TitleDisplay?.Transform.LocalPosition.Y ?? float.NaN).ToList();

        // then the others without a miss
        int last = ShippedLevel.LastLevel;
        LastLevelWon = Run.FramesUntil(() => GameManager.GameManagerInstance?.CurrentLevel == last && Run.Brain()?.myState == PlayerStates.celebrate, FramesPerLevel * (last - 3));
        if (!LastLevelWon) { Stop = StoppedAt(); return; }
        BackAtLevelTwo = Run.FramesUntil(() => Run.BuildIndex() == 2 && Run.World.Scenes.ActiveScene.RootObjects.Count > 0, 400);
        Run.Frames();
    }

    string StoppedAt() => $"stopped at build index {Run.BuildIndex()}, the player {Run.Brain()?.myState}";

    public TestWorld Run { get; }
    public JumpClock Clock { get; }
    /// <summary>Where the play stopped short, for the failure message; null when it went all the way.</summary>
    public string? Stop { get; }
    public bool ThirdLevelWon { get; }
    public bool WallEntered { get; }
    /// <summary>The title heights of the wall's blocks with the highest key flown through (one block is expected).</summary>
    public List<float> ReachedTitleHeights { get; } = new();
    public bool LastLevelWon { get; }
    public bool BackAtLevelTwo { get; }

    public void Dispose() => Run.Dispose();
}

/// <summary>One jump: from the release to the landing on the next chunk (or the finish).</summary>
public record Jump(int Level, int FromChunk, float Seconds, bool ViaTrampoline, int FramesInsideSolid);

/// <summary>The first play of a level: its jumps, and how it ended.</summary>
public sealed class LevelPlay(int buildIndex)
{
    public int BuildIndex { get; } = buildIndex;
    public List<Jump> Jumps { get; } = new();
    public int Frames { get; set; }
    public bool Won { get; set; }
    public bool Died { get; set; }
    public bool Ended => Won || Died;
}

/// <summary>
/// Times every jump from the swing's release to the next landing, after every frame, and counts
/// the swinging frames in which the body's core is inside something solid. Each level is timed on
/// its first play only (a retry or a replay later in the run is not).
/// </summary>
public sealed class JumpClock : IAfterFrame
{
    readonly TestWorld _run;
    readonly List<Collider> _touching = new();
    readonly Dictionary<int, LevelPlay> _levels = new();
    LevelPlay? _level;
    PlayerBrain? _brain;
    PlayerStates _last;
    float _releasedAt = -1;
    int _from;
    bool _trampoline;
    int _inside;

    public JumpClock(TestWorld run)
    {
        _run = run;
        run.World.Scenes.SceneLoaded += scene =>
        {
            _brain = null;
            _releasedAt = -1;
            _level = _levels.ContainsKey(scene.BuildIndex) ? null : _levels[scene.BuildIndex] = new LevelPlay(scene.BuildIndex);
        };
    }

    /// <summary>The level's first play, or null if the run never loaded it.</summary>
    public LevelPlay? Level(int buildIndex) => _levels.GetValueOrDefault(buildIndex);

    void IAfterFrame.AfterFrame(FrameDriver frame)
    {
        if (_level == null || _level.Ended) return;
        if (_brain == null)
        {
            // a scene without a player (the loading scene) is no level
            _brain = frame.World.FindFirst<PlayerBrain>();
            if (_brain == null) return;
            _last = _brain.myState;
        }
        var brain = _brain;
        float now = _level.Frames++ * _run.FrameTime;
        var state = brain.myState;
        if (brain.isJumpingTrampoline) _trampoline = true;
        if (_releasedAt >= 0 && state == PlayerStates.Swinging && InsideSolid(frame.World, brain)) _inside++;
        if (state != _last && _last == PlayerStates.PullingBack && state == PlayerStates.Falling)
        {
            _releasedAt = now;
            _from = brain.Landed_Platform?.ChunkNumberID ?? -1;
            _trampoline = false;
            _inside = 0;
        }
        // a landing may pass through Landed within one frame: the landed chunk tells it
        int on = brain.Landed_Platform?.ChunkNumberID ?? -1;
        if (_releasedAt >= 0 && (on != _from || state == PlayerStates.celebrate))
        {
            _level.Jumps.Add(new Jump(_level.BuildIndex, _from, now - _releasedAt, _trampoline, _inside));
            _releasedAt = -1;
        }
        _last = state;
        if (state == PlayerStates.celebrate) _level.Won = true;
        else if (brain.PlayerDead) _level.Died = true;
    }

    /// <summary>The body's core (its capsule less a skin) overlaps something solid other than itself (its capsule, or its own ragdoll's limbs).</summary>
    bool InsideSolid(World world, PlayerBrain brain)
    {
        var p = brain.Transform.Position;
        world.Physics.OverlapCapsule(p - new Vector3(0, 0.5f, 0), p + new Vector3(0, 0.5f, 0), 0.35f, _touching, ~0, QueryTriggerInteraction.Ignore);
        var limbs = brain.GetComponentInChildren<RagdollController>()?.LimbRoot?.Transform;
        foreach (var c in _touching)
            if (c.Transform != brain.Transform && !c.Transform.IsChildOf(brain.Transform) && (limbs == null || !c.Transform.IsChildOf(limbs))) return true;
        return false;
    }
}
