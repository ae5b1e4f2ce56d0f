using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Autoplay;

/// <summary>
/// The tries of `slingline-tools difficulty`: the built-in player's press, hold and release from the
/// state at a jump's edge. That state is made afresh: a new world loads the level (or is a fork
/// of one that has done nothing else since) and the player is dropped onto the chunk the jump
/// starts from, as if it had landed there (with the chunks a scale-back would have hidden by then
/// hidden), and it runs to the edge as in play. A try is a fork of the world at the edge or
/// part-way through the hold, so each plays only its own part (a fork runs exactly as the world it
/// came from would have). A try lands when the player comes down on the next chunk (or reaches the
/// level's end from the last one). <see cref="DifficultyRun"/> chooses the holds.
/// </summary>
/// <remarks>
/// Each world keeps to one thread, so jumps and levels can be measured side by side.
/// Moving hazards stand where they are after the drop and the run, not where a full play from the
/// start would have brought them.
/// </remarks>
public sealed class DifficultyProbe : IDisposable
{
    /// <summary>The game's 60 frames a second, the tries' frame time unless another is asked for.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>A player that moves less than this a second for <see cref="RestSeconds"/> after its swing is at rest.</summary>
    const float RestSpeed = 0.6f;
    const float RestSeconds = 1f;

    readonly WorldOptions _made;
    readonly int _level;
    /// <summary>The frame time of the tries: a hold is counted in these frames.</summary>
    public float FrameTime { get; }
    World? _world;
    int _from = -1; // the jump whose edge the player waits at, until released
    bool _fresh; // the level as loaded: nothing played since

    /// <param name="world">
    /// What the tries' worlds are made of: its content folder, component types and packages (a
    /// tool passes the engine's, a running game its own world's options); the rest is the probe's.
    /// </param>
    public DifficultyProbe(WorldOptions world, int buildIndex, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "a frame time is above 0 s");
        if (world.ContentRoot == null) throw new ArgumentException("the probe plays a level of a content folder, and the options name none", nameof(world));
        _made = world;
        _level = buildIndex;
        FrameTime = frameTime;
    }

    /// <summary>The coarse scan's step: any window this wide or wider holds a sample, and a gap in a narrower one may go unseen.</summary>
    public const double ScanStepMs = 150;

    /// <summary>The coarse scan's step in frames.</summary>
    public int ScanStep => Math.Max(1, (int)(ScanStepMs / 1000 / FrameTime + 0.5));

    int Frames(float seconds) => (int)MathF.Ceiling(seconds / FrameTime - 1e-3f);

    World World => _world ?? throw new InvalidOperationException("no level loaded");

    /// <summary>The jumps of the level: one from each chunk, the last to the level's end. Throws if it is no level.</summary>
    public int JumpCount()
    {
        LoadOnce();
        return Spawner().PlatformChunks.Count;
    }

    /// <summary>Hold times tried go up to a full pull-back and a little more.</summary>
    public int LongestHoldFrames()
    {
        LoadOnce();
        var creator = World.FindFirst<Rope.RopePathCreator>();
        float seconds = 3f;
        if (creator != null && SwingReach.TryRead(creator, out var reach)) seconds = reach.FullPullBack / PlayerMovement.PullBackSpeed + 0.3f;
        return Frames(seconds);
    }

    /// <summary>
    /// Loads the level afresh and brings the player to the edge of chunk <paramref name="from"/>,
    /// where it waits for the press. Throws if it never gets there.
    /// </summary>
    public void ToEdge(int from)
    {
        LoadOnce();
        _fresh = false;
        var spawner = Spawner();
        var chunks = spawner.PlatformChunks;
        var brain = Brain();
        if (from > 0) DropOnto(brain, spawner, from);

        var edge = Until(() => brain.myState == PlayerStates.WaitingAtEdge && brain.Landed_Platform == chunks[from], Frames(20));
        if (!edge) throw new InvalidOperationException($"build index {_level}: the player never waited at the edge of chunk {from} (it is {brain.myState} on {brain.Landed_Platform?.Object.Name ?? "nothing"})");
        _from = from;
    }

    /// <summary>Holds the press for <paramref name="frames"/> more frames (of <paramref name="frameTime"/>, or the probe's own).</summary>
    public void Hold(int frames, float? frameTime = null)
    {
        AtEdge();
        for (int f = 0; f < frames; f++)
        {
            World.Input.SetPointer(true, Pointer);
            World.Step(frameTime ?? FrameTime);
        }
    }

    /// <summary>A probe of its own in exactly this one's state: the tries from one state need not play up to it again.</summary>
    public DifficultyProbe Fork()
    {
        AtEdge();
        return new DifficultyProbe(_made, _level, FrameTime) { _world = World.Fork(), _from = _from };
    }

    /// <summary>
    /// A probe of its own with the level as this one loaded it (loading it first if it has played
    /// since): a fork of a world that has played nothing is the same as a fresh load, and cheaper.
    /// </summary>
    public DifficultyProbe ForkLoaded()
    {
        LoadOnce();
        return new DifficultyProbe(_made, _level, FrameTime) { _world = World.Fork(), _fresh = true };
    }

    /// <summary>The pull-back fraction the last released swing started from (its path is made from it).</summary>
    public float SwingFraction { get; private set; }
    /// <summary>Where the player was when it came down on the next chunk, if the last try landed.</summary>
    public Vector3? LandedAt { get; private set; }

    /// <summary>How the last try ended.</summary>
    public TryOutcome Outcome { get; private set; }
    /// <summary>The first error the world reported during the last try, if any.</summary>
    public string? Error { get; private set; }

    /// <summary>Lets go and plays the swing out: true if it lands. The probe is spent.</summary>
    public bool Release()
    {
        AtEdge();
        int from = _from;
        _from = -1;
        var chunks = Spawner().PlatformChunks;
        var brain = Brain();
        World.Input.SetPointer(false, Pointer);
        var next = from + 1 < chunks.Count ? chunks[from + 1] : null;
        var movement = brain.GetComponent<PlayerMovement>()!;
        var lowest = LowestLanding(next);
        bool won = false, swung = false;
        int waited = 0, still = 0, restFrames = Frames(RestSeconds);
        float restStep = RestSpeed * FrameTime;
        var was = brain.Transform.Position;
        var (nearZ, farZ) = TargetSpan(next);
        bool bounced = false;
        LandedAt = null;
        Error = null;
        Outcome = TryOutcome.TimedOut;
        // a failing handler is logged and play goes on; the try names the first one
        void Heard(string message, string _, LogType type) { if (type == LogType.Error) Error ??= message; }
        World.Log.MessageLogged += Heard;
        TryOutcome Missed(Vector3 at, TryOutcome near)
            => bounced ? TryOutcome.BounceMissed : at.Z < nearZ ? TryOutcome.FellShort : at.Z > farZ ? TryOutcome.Overshot : near;
        try
        {
            Until(() =>
            {
                if (!swung && movement.isSwinging) SwingFraction = movement.rpc!.Percentage;
                swung |= movement.isSwinging;
                bounced |= brain.isJumpingTrampoline;
                var at = brain.Transform.Position;
                still = Vector3.DistanceSquared(at, was) < restStep * restStep ? still + 1 : 0;
                was = at;
                if (brain.PlayerDead)
                {
                    Outcome = brain.GetComponent<FallWatch>() is { EndedTheJump: true } ? Missed(at, TryOutcome.FellShort) : TryOutcome.CaughtByHazard;
                    return true;
                }
                if (next != null && brain.Landed_Platform == next) { LandedAt = at; Outcome = TryOutcome.Landed; return won = true; }
                if (next == null && brain.myState == PlayerStates.celebrate) { Outcome = TryOutcome.Landed; return won = true; }
                // another chunk caught the player
                if (brain.Landed_Platform != chunks[from]) { Outcome = bounced ? TryOutcome.BounceMissed : TryOutcome.CaughtElsewhere; return true; }
                // fallen past anything that could still catch it
                if (swung && !movement.isSwinging && at.Y < lowest) { Outcome = Missed(at, TryOutcome.FellShort); return true; }
                // come to rest on something that is no deck: nothing moves it on
                if (swung && !movement.isSwinging && still > restFrames) { Outcome = Missed(at, TryOutcome.CameToRest); return true; }
                // too short a pull-back: no swing came of it
                if (!swung && ++waited > restFrames) { Outcome = TryOutcome.NoSwing; return true; }
                return false;
            }, Frames(12));
        }
        finally { World.Log.MessageLogged -= Heard; }
        if (!won && Error != null) Outcome = TryOutcome.Error;
        return won;
    }

    /// <summary>The near and far end along z of where the try should come down.</summary>
    (float Near, float Far) TargetSpan(PlatformChunk? next)
    {
        foreach (var c in World.FindAll<Collider>())
            if ((next != null && c.CompareTag(PlayerCollision.LandTriggerTag) && c.Object.GetComponentInParent<PlatformChunk>() == next)
                || (next == null && c.CompareTag(PlayerCollision.EndTriggerTag)))
                return (c.BoundsMinimum.Z, c.BoundsMaximum.Z);
        return (float.MinValue, float.MaxValue);
    }

    void AtEdge()
    {
        if (_from < 0) throw new InvalidOperationException("the probe stands at no jump's edge: call ToEdge first (a released probe is spent)");
    }

    Vector2 Pointer => new(World.Screen.Width * 0.5f, World.Screen.Height * 0.6f);

    PlayerBrain Brain() => World.FindFirst<PlayerBrain>() ?? throw new InvalidOperationException($"build index {_level} has no player");

    /// <summary>Below this a falling player can't land any more: under the next deck and under every trampoline.</summary>
    float LowestLanding(PlatformChunk? next)
    {
        float y = float.MaxValue;
        foreach (var c in World.FindAll<Collider>())
            if ((next != null && c.Object.GetComponentInParent<PlatformChunk>() == next && c.CompareTag(PlayerCollision.LandTriggerTag))
                || (next == null && c.CompareTag(PlayerCollision.EndTriggerTag))
                || c.CompareTag(PlayerCollision.TrampolineTag))
                y = MathF.Min(y, c.BoundsMinimum.Y);
        return y == float.MaxValue ? float.MinValue : y - 2f;
    }

    /// <summary>As if the player had come down on chunk <paramref name="index"/>: earlier scale-backs done, then a drop onto its deck.</summary>
    static void DropOnto(PlayerBrain brain, ChunksSpawner spawner, int index)
    {
        for (int j = index - 1; j >= 1; j--)
            if (spawner.PlatformInfos[j].ScaleBack) { spawner.HideAllPreviousChunks(j); break; }
        var deck = spawner.PlatformChunks[index].Object.GetComponentsInChildren<Collider>(includeInactive: true)
            .FirstOrDefault(c => c.CompareTag(PlayerCollision.LandTriggerTag))
            ?? throw new InvalidOperationException($"chunk {index} has no trigger tagged \"{PlayerCollision.LandTriggerTag}\"");
        var min = deck.BoundsMinimum;
        var max = deck.BoundsMaximum;
        var body = brain.GetComponent<Rigidbody>();
        brain.Transform.Position = new Vector3((min.X + max.X) / 2, max.Y + 2f, MathF.Max((min.Z + max.Z) / 2, max.Z - 1.5f));
        if (body != null) body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// A new world for every try, settings in memory: what one try leaves behind (pooled objects,
    /// stored progress) must not steer the next.
    /// </summary>
    void Load()
    {
        _from = -1;
        _world?.Dispose();
        _world = new World(new WorldOptions
        {
            ContentRoot = _made.ContentRoot,
            Seed = 1,
            ComponentAssemblies = _made.ComponentAssemblies,
            Packages = _made.Packages,
            Undrawn = true,
        });
        World.Service<Application>().IsHeadless = true;
        if (!World.Scenes.LoadSceneNow(_level)) throw new InvalidOperationException($"build index {_level} could not be loaded");
        World.Step(FrameTime);
        _fresh = true;
    }

    void LoadOnce()
    {
        if (!_fresh) Load();
    }

    /// <summary>The level's spawner, whose lists hold no holes (a level with any can't be measured; `check` names them).</summary>
    ChunksSpawner Spawner()
    {
        var spawner = World.FindFirst<ChunksSpawner>() ?? throw new InvalidOperationException($"build index {_level} is not a level: it has no ChunksSpawner");
        var holes = spawner.Holes();
        if (holes.Count > 0) throw new InvalidOperationException($"build index {_level}: {string.Join("; ", holes.Select(h => h.Problem))}");
        return spawner;
    }

    bool Until(Func<bool> condition, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            if (condition()) return true;
            World.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose() => _world?.Dispose();
}
