using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Game.Toolkit;

/// <summary>The hold times that land one jump: from chunk <c>Jump - 1</c> to chunk <c>Jump</c> (or to the level's end).</summary>
public sealed record JumpWindow(int Level, int Jump, double? ShortestMs, double? LongestMs, double WidthMs, int Windows, bool ReachesLongestTried)
{
    /// <summary>True when one run of hold times lands (some jumps have a second, by a trampoline or a longer arc).</summary>
    public bool OnlyWindow => Windows == 1;
}

/// <summary>
/// `slingline difficulty`: for each jump, the built-in player's press, hold and release, tried with
/// many hold times from the state at that edge. That state is made afresh for every try: the level
/// is loaded again and the player dropped onto the chunk the jump starts from, as if it had landed
/// there (with the chunks a scale-back would have hidden by then hidden), and it runs to the edge
/// as in play. A try lands when the player comes down on the next chunk (or reaches the level's
/// end from the last one). Holds are scanned at a step finer than the narrowest window worth
/// knowing, and each window's edges then refined to the frame.
/// </summary>
/// <remarks>
/// Each world keeps to one thread, so jumps and levels can be measured side by side.
/// Moving hazards stand where they are after the drop and the run, not where a full play from the
/// start would have brought them.
/// </remarks>
public sealed class DifficultyProbe : IDisposable
{
    /// <summary>The frame time of the tries: the game's 60 frames a second, so a hold is counted in frames.</summary>
    public const float FrameTime = 1f / 60f;
    /// <summary>The coarse scan's step in frames (100 ms): any window of 150 ms or more holds at least one sample.</summary>
    public const int ScanStep = 6;

    readonly World _world;
    readonly string _dataDir;
    readonly int _level;

    public DifficultyProbe(string contentRoot, int buildIndex)
    {
        _level = buildIndex;
        _dataDir = Path.Combine(Path.GetTempPath(), "slingline-difficulty-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions
        {
            ContentRoot = contentRoot,
            DataDir = _dataDir,
            Seed = 1,
            ComponentAssemblies = new[] { typeof(DifficultyProbe).Assembly },
            Packages = StandardPackages.List,
        });
        _world.Service<Application>().IsHeadless = true;
    }

    /// <summary>The jumps of the level: one from each chunk, the last to the level's end. Throws if it is no level.</summary>
    public int JumpCount()
    {
        Load();
        return Spawner().PlatformChunks.Count;
    }

    /// <summary>Hold times tried go up to a full pull-back and a little more.</summary>
    public int LongestHoldFrames()
    {
        Load();
        var creator = _world.FindFirst<Rope.RopePathCreator>();
        float seconds = 3f;
        if (creator != null && SwingReach.TryRead(creator, out var reach)) seconds = reach.FullPullBack / PlayerMovement.PullBackSpeed + 0.3f;
        return (int)MathF.Ceiling(seconds / FrameTime);
    }

    /// <summary>Measures jump <paramref name="jump"/> (1 = from the first chunk); <paramref name="tried"/> counts each try.</summary>
    public JumpWindow Measure(int jump, Action? tried = null)
    {
        int longest = LongestHoldFrames();
        var landed = new Dictionary<int, bool>();
        bool Lands(int hold)
        {
            if (!landed.TryGetValue(hold, out var ok))
            {
                ok = Try(jump - 1, hold);
                landed[hold] = ok;
                tried?.Invoke();
            }
            return ok;
        }

        var samples = new List<int>();
        for (int h = ScanStep / 2; h <= longest; h += ScanStep) samples.Add(h);
        if (samples[^1] != longest) samples.Add(longest);
        var runs = new List<(int First, int Last)>();
        int? start = null;
        for (int i = 0; i < samples.Count; i++)
        {
            if (Lands(samples[i])) start ??= i;
            else if (start != null) { runs.Add((start.Value, i - 1)); start = null; }
        }
        if (start != null) runs.Add((start.Value, samples.Count - 1));
        if (runs.Count == 0) return new JumpWindow(_level, jump, null, null, 0, 0, false);

        // refine each run's edges between its outermost landing sample and the failing one beside it
        var windows = new List<(int From, int To)>();
        foreach (var (first, last) in runs)
        {
            int from = samples[first], to = samples[last];
            int lo = first > 0 ? samples[first - 1] : 0;
            while (from - lo > 1) { int mid = (lo + from) / 2; if (mid > 0 && Lands(mid)) from = mid; else lo = mid; }
            if (last < samples.Count - 1)
            {
                int hi = samples[last + 1];
                while (hi - to > 1) { int mid = (to + hi) / 2; if (Lands(mid)) to = mid; else hi = mid; }
            }
            windows.Add((from, to));
        }
        var widest = windows.OrderByDescending(w => w.To - w.From).First();
        double Ms(int frames) => frames * FrameTime * 1000.0;
        return new JumpWindow(_level, jump, Ms(widest.From), Ms(widest.To), Ms(widest.To - widest.From + 1), windows.Count, widest.To == longest);
    }

    /// <summary>One try: the state at the edge of chunk <paramref name="from"/>, then a press held for <paramref name="holdFrames"/> frames.</summary>
    public bool Try(int from, int holdFrames)
    {
        Load();
        var spawner = Spawner();
        var chunks = spawner.PlatformChunks;
        var brain = _world.FindFirst<PlayerBrain>() ?? throw new InvalidOperationException($"build index {_level} has no player");
        if (from > 0) DropOnto(brain, spawner, from);

        var edge = Until(() => brain.myState == PlayerStates.WaitingAtEdge && brain.Landed_Platform == chunks[from], 60 * 20);
        if (!edge) throw new InvalidOperationException($"build index {_level}: the player never waited at the edge of chunk {from} (it is {brain.myState} on {brain.Landed_Platform?.Object.Name ?? "nothing"})");

        var pointer = new Vector2(_world.Screen.Width * 0.5f, _world.Screen.Height * 0.6f);
        for (int f = 0; f < holdFrames; f++)
        {
            _world.Input.SetPointer(true, pointer);
            _world.Step(FrameTime);
        }
        _world.Input.SetPointer(false, pointer);
        var next = from + 1 < chunks.Count ? chunks[from + 1] : null;
        var movement = brain.GetComponent<PlayerMovement>()!;
        bool won = false, swung = false;
        int waited = 0;
        Until(() =>
        {
            swung |= movement.isSwinging;
            if (brain.PlayerDead) return true;
            if (next != null && brain.Landed_Platform == next) return won = true;
            if (next == null && brain.myState == PlayerStates.celebrate) return won = true;
            if (brain.Landed_Platform != chunks[from]) return true; // another chunk caught the player
            return !swung && ++waited > 60; // too short a pull-back: no swing came of it
        }, 60 * 12);
        return won;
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

    void Load()
    {
        if (!_world.Scenes.LoadSceneNow(_level)) throw new InvalidOperationException($"build index {_level} could not be loaded");
        _world.Step(FrameTime);
    }

    ChunksSpawner Spawner()
        => _world.FindFirst<ChunksSpawner>() ?? throw new InvalidOperationException($"build index {_level} is not a level: it has no ChunksSpawner");

    bool Until(Func<bool> condition, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            if (condition()) return true;
            _world.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
