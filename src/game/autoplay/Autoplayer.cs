using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Autoplay;

/// <summary>
/// The built-in player of `--autoplay`. It only presses, holds and releases the pointer, as a
/// person would: it watches the player wait at the edge, looks at the next chunk, and lets go
/// once the pulled-back swing path ends over that chunk's deck. On the win or lose screen it
/// clicks the next-level or retry button.
/// </summary>
public sealed class Autoplayer : IAutoplayer
{
    enum Phase { Watching, Holding, Clicking }

    Phase _phase;
    float _waitLeft;
    float _releaseAt;
    float _lastPercentage;
    float _stalledFor, _heldFor, _sincePress, _holdFor;
    Random? _hands;
    Vector2 _pointer;
    // room for a chunk's colliders from the start: the built-in player makes no garbage in play either
    readonly List<Collider> _colliders = new(64);
    readonly List<Trampoline> _pads = new(16);
    PlayerBrain? _brain;

    /// <summary>Where on the next deck to aim, 0 = its near end, 1 = its far end.</summary>
    public float aimAlongDeck = 0.4f;
    /// <summary>Release just past the smallest pull-back that swings (for tests of a short jump).</summary>
    public bool underPull;
    /// <summary>Seconds to wait at the edge before pressing, like a person looking first.</summary>
    public float thinkSeconds = 1f / 3f;
    /// <summary>
    /// A person's hands: each hold lasts a time drawn around the one it aims at with this skill's
    /// spread, from the run's seed; null holds exactly.
    /// </summary>
    public HumanTiming.Skill? skill;
    /// <summary>
    /// The hold to aim at, in ms, for a jump (build index, the chunk it starts from), as the probe
    /// measured it: the middle of its widest window. Null, or no answer for a jump: the hold whose
    /// swing path ends over the next deck. Under `--autoplay` it is the level's own measurement.
    /// </summary>
    public Func<int, int, double?>? aimMs;
    MeasuredAims? _measured;

    // in seconds, so the built-in player plays alike at every frame rate
    const float StalledAfter = 1f / 6f, GiveUpAfter = 2f;

    public void Begin(World world)
    {
        _pointer = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.6f);
        _phase = Phase.Watching;
        _waitLeft = thinkSeconds;
        var app = world.Service<Application>();
        if (app.AutoplaySkill is { } name) skill = HumanTiming.Skills.FirstOrDefault(s => s.Name == name) ?? skill;
        if (app.Autoplay && aimMs == null && !underPull)
        {
            _measured = new MeasuredAims(world.Options, world.Log);
            aimMs = _measured.AimMs;
        }
        // its own source, so the hands do not draw from the game's
        _hands = new Random(unchecked(world.Options.Seed * 7919 + 17));
    }

    public void BeforeStep(FrameDriver frame)
    {
        var world = frame.World;
        var input = world.Input;
        float dt = frame.FrameTime;
        switch (_phase)
        {
            case Phase.Watching:
                if (TryClickScreenButton(world, dt)) return;
                var brain = Brain(world);
                // at the edge, or still pulled back after a release too short to swing: press (again)
                if (brain == null || brain.myState is not (PlayerStates.WaitingAtEdge or PlayerStates.PullingBack)) { _waitLeft = thinkSeconds; return; }
                if ((_waitLeft -= dt) > 0) return;
                input.SetPointer(true, _pointer);
                _phase = Phase.Holding;
                _releaseAt = -1;
                _lastPercentage = 0;
                _stalledFor = _heldFor = _sincePress = 0;
                _holdFor = -1;
                return;
            case Phase.Holding:
                var b = Brain(world);
                var movement = b?.GetComponent<PlayerMovement>();
                var path = movement?.rpc;
                if (b == null || path == null || b.PlayerDead) { Release(input); return; }
                _sincePress += dt;
                if (_releaseAt < 0 && b.myState == PlayerStates.PullingBack)
                {
                    _releaseAt = ChooseRelease(b, path);
                    var measured = MeasuredAim(world, b);
                    float aim = measured ?? _releaseAt * path.PullBackRange / PlayerMovement.PullBackSpeed;
                    if (skill != null) _holdFor = HumanHold(aim, dt);
                    else if (measured is float exact) _holdFor = exact;
                }
                if (_releaseAt < 0)
                {
                    // the pull-back never began: let go rather than hold for ever
                    if ((_heldFor += dt) > GiveUpAfter) Release(input);
                    return;
                }
                // a chunk may limit the pull-back: let go once the player stops moving back
                _stalledFor = path.Percentage > _lastPercentage ? 0 : _stalledFor + dt;
                _lastPercentage = path.Percentage;
                // a tutorial may hold the swing back until the pull-back reaches its limit
                if (movement!.CustomDontAllowSwing) return;
                bool aimed = _holdFor >= 0 ? _sincePress >= _holdFor : path.Percentage >= _releaseAt;
                if (aimed || (path.Percentage > PlayerMovement.MinPullBackForSwing && _stalledFor > StalledAfter)) Release(input);
                return;
            case Phase.Clicking:
                input.SetPointer(false, _pointer);
                _phase = Phase.Watching;
                _waitLeft = thinkSeconds;
                return;
        }
    }

    float? MeasuredAim(World world, PlayerBrain brain)
        => brain.Landed_Platform is { } from && aimMs?.Invoke(world.Scenes.ActiveScene.BuildIndex, from.ChunkNumberID) is double ms ? (float)(ms / 1000) : null;

    /// <summary>A hold of a person aiming at <paramref name="aimSeconds"/>: normally spread by the skill, never shorter than a frame.</summary>
    float HumanHold(float aimSeconds, float frame)
    {
        var random = _hands ??= new Random(17);
        // Box–Muller: one standard normal draw from two uniform ones
        double u = 1 - random.NextDouble(), v = random.NextDouble();
        double normal = Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
        double sd = skill!.SpreadMs(aimSeconds * 1000) / 1000;
        return (float)Math.Max(frame, aimSeconds + normal * sd);
    }

    // found again only when the level changed: a walk over a long level every frame is not free
    PlayerBrain? Brain(World world)
    {
        if (_brain == null || _brain.IsDestroyed || !_brain.IsAttached)
        {
            _brain = world.FindFirst<PlayerBrain>();
            // the level's pads, looked up once a level like the player
            _pads.Clear();
            if (_brain != null) _pads.AddRange(world.FindAll<Trampoline>());
            // a new level: its windows are measured while the player drops onto its first deck
            if (_brain != null) _measured?.Prepare(world.Scenes.ActiveScene.BuildIndex);
        }
        return _brain;
    }

    void Release(Input input)
    {
        input.SetPointer(false, _pointer);
        _phase = Phase.Watching;
        _waitLeft = thinkSeconds;
    }

    /// <summary>The pull-back fraction whose swing path ends over the next deck.</summary>
    float ChooseRelease(PlayerBrain brain, RopePathCreator path)
    {
        const float least = PlayerMovement.MinPullBackForSwing + 0.02f;
        if (underPull) return least;
        var last = path.ropeSplinePoints.Count > 0 ? path.ropeSplinePoints[^1] : null;
        if (last?.InitialPoint == null || last.FinalPoint == null) return 0.5f;
        if (!TryNextLandingZ(brain, out var targetZ)) return 0.5f;
        var from = last.InitialPoint.Position.Z;
        var to = last.FinalPoint.Position.Z;
        if (MathF.Abs(to - from) < 1e-3f) return 0.5f;
        return Math.Clamp((targetZ - from) / (to - from), least, 1f);
    }

    bool TryNextLandingZ(PlayerBrain brain, out float z)
    {
        z = 0;
        var here = brain.Landed_Platform;
        var layout = here?.cs;
        if (here == null || layout == null) return false;
        var next = here.ChunkNumberID + 1;
        if (layout.PlatformChunks is { } chunks && next < chunks.Count && chunks[next] is { } chunk)
        {
            if (!TryDeckZ(chunk.Object, out z)) return false;
            // a pad in the gap on the way is the jump's window (the deck lies past a swing's reach):
            // aim at it, as `difficulty` measures it
            float from = brain.Transform.Position.Z;
            foreach (var pad in _pads)
            {
                if (pad.IsDestroyed || !pad.Object.ActiveInHierarchy || pad.GetComponent<Collider>() is not { } trigger) continue;
                float at = (trigger.BoundsMinimum.Z + trigger.BoundsMaximum.Z) / 2;
                if (at > from && at < z) { z = at; break; }
            }
            return true;
        }
        // past the last chunk: aim at the end of the level
        var end = brain.World.FindWithTag("End Trigger");
        if (end == null) return false;
        z = end.Transform.Position.Z;
        return true;
    }

    bool TryDeckZ(SceneObject chunk, out float z)
    {
        z = 0;
        bool found = false;
        chunk.GetComponentsInChildren(_colliders);
        foreach (var c in _colliders)
        {
            if (!c.CompareTag("LandTrigger")) continue;
            var min = c.BoundsMinimum.Z;
            var max = c.BoundsMaximum.Z;
            z = min + (max - min) * aimAlongDeck;
            found = true;
            break;
        }
        // a scratch list: it keeps no collider of the level past this look
        _colliders.Clear();
        return found;
    }

    /// <summary>On an end screen, clicks its button where a person would: in the middle of it.</summary>
    bool TryClickScreenButton(World world, float dt)
    {
        var ui = LevelUI.ui;
        if (ui == null) return false;
        var button = ui.Button_NextLevel is { ActiveInHierarchy: true } next ? next
            : ui.Button_Retry is { ActiveInHierarchy: true } retry ? retry : null;
        if (button == null) return false;
        if ((_waitLeft -= dt) > 0) return true;
        if (!UILayout.TryGetRect(button, out var rect, out _)) return false;
        _pointer = rect.Center;
        world.Input.SetPointer(true, _pointer);
        _phase = Phase.Clicking;
        return true;
    }
}
