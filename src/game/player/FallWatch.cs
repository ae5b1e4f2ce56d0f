using Slingline.Game.Level;
using Slingline.Platform;

namespace Slingline.Game.Player;

/// <summary>
/// Ends a jump as soon as it can no longer land: a falling player that no deck, pad, floor or
/// finish still ahead can catch (each is above its feet, or beside where the fall comes down)
/// dies at once, so the lose screen comes a second after the miss is certain rather than when a
/// hazard far below is reached.
/// </summary>
public sealed class FallWatch : Component, IAwake, IStart, IFixedUpdate
{
    /// <summary>How far below a surface's top the feet must be before it counts as out of reach.</summary>
    public float Margin = 0.1f;

    /// <summary>The death was this watch's: the fall could not land (not a hazard's).</summary>
    public bool EndedTheJump { get; private set; }

    PlayerBrain? brain;
    PlayerMovement? movement;
    Collider? body;
    Rigidbody? rb;
    // what can still catch a falling player: deck tops (with their chunk), pads, floors and the finish
    readonly List<(Collider Surface, int Chunk, bool Solid)> catchers = new();

    public void Awake()
    {
        brain = GetComponent<PlayerBrain>();
        movement = GetComponent<PlayerMovement>();
        body = GetComponent<Collider>();
        rb = GetComponent<Rigidbody>();
    }

    public void Start()
    {
        catchers.Clear();
        foreach (var c in World.FindAll<Collider>())
        {
            if (c.CompareTag(PlayerCollision.LandTriggerTag))
                catchers.Add((c, c.Object.GetComponentInParent<PlatformChunk>()?.ChunkNumberID ?? -1, false));
            else if (c.CompareTag(PlayerCollision.TrampolineTag) || c.CompareTag(PlayerCollision.EndTriggerTag))
                catchers.Add((c, -1, false));
            else if (c.CompareTag(PlayerCollision.FloorTag))
                catchers.Add((c, -1, true));
        }
    }

    // a swing has run since the last landing: from its end the body is the physics' alone
    bool swung;

    public void FixedUpdate()
    {
        var b = Require(brain, nameof(PlayerBrain));
        var m = Require(movement, nameof(PlayerMovement));
        if (m.isSwinging) swung = true;
        if (b.myState is not (PlayerStates.Falling or PlayerStates.Swinging)) swung = false;
        // after a swing's end the state stays Swinging while the body drops under physics; a release
        // from the pull-back is Falling before its swing begins, over the gap behind the deck
        if (b.PlayerDead || !(swung || b.hasFallOff) || m.isSwinging || b.isJumpingTrampoline
            || b.myState is not (PlayerStates.Falling or PlayerStates.Swinging)) return;
        if (rb != null && rb.Velocity.Y > 0) return;
        if (catchers.Count == 0 || !CannotLand(b)) return;
        World.Log.Info("fall certain");
        EndedTheJump = true;
        b.ChangePlayerState(PlayerStates.Dead);
    }

    /// <summary>
    /// True when nothing ahead can catch the fall: every surface is above the feet (and the body
    /// is not inside it), or lies beside where the fall comes down to its height.
    /// </summary>
    bool CannotLand(PlayerBrain b)
    {
        var player = Require(body, "Collider");
        var feet = player.BoundsMinimum;
        var top = player.BoundsMaximum;
        var centre = (feet + top) / 2;
        float half = MathF.Max(top.X - feet.X, top.Z - feet.Z) / 2 + Margin * 5;
        var v = rb?.Velocity ?? default;
        float g = MathF.Max(0.01f, -World.Physics.Gravity.Y);
        int here = b.Landed_Platform?.ChunkNumberID ?? -1;
        foreach (var (surface, chunk, solid) in catchers)
        {
            if (surface.IsDestroyed || !surface.Enabled || !surface.Object.ActiveInHierarchy) continue;
            // a chunk behind the one landed on catches nothing now
            if (chunk >= 0 && chunk < here) continue;
            var min = surface.BoundsMinimum;
            var max = surface.BoundsMaximum;
            float surfaceTop = solid ? max.Y : min.Y;
            float drop = feet.Y - surfaceTop;
            if (drop < -Margin)
            {
                // above the feet: only a body already inside it (a fast landing) is put on top
                if (feet.Y < max.Y && Over(centre.X, centre.Z, min, max, half)) return false;
                continue;
            }
            // where the fall comes down to the surface's height
            float down = -v.Y;
            float t = (MathF.Sqrt(down * down + 2 * g * MathF.Max(0, drop)) - down) / g;
            if (Over(centre.X + v.X * t, centre.Z + v.Z * t, min, max, half)) return false;
        }
        return true;
    }

    static bool Over(float x, float z, System.Numerics.Vector3 min, System.Numerics.Vector3 max, float half)
        => x + half >= min.X && x - half <= max.X && z + half >= min.Z && z - half <= max.Z;
}
