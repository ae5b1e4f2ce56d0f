using Slingline.Game.Level;
using Slingline.Platform;

namespace Slingline.Game.Player;

/// <summary>
/// Turns the contacts and trigger volumes the player meets into calls on its brain. It decides only
/// which call a tag leads to and which chunk it concerns; what follows (also after death) is the brain's.
/// </summary>
public sealed class PlayerCollision : Component, IAwake, IContactEnter, ITriggerEnter, ITriggerExit
{
    public const string FloorTag = "Floor";
    public const string InvisWallTag = "InvisWall";
    public const string FallTriggerTag = "FallTrigger";
    public const string LandTriggerTag = "LandTrigger";
    public const string DeathTag = "Death";
    public const string EndTriggerTag = "End Trigger";
    public const string TrampolineTag = "Trampoline";

    PlayerBrain? brain;

    public void Awake() => brain = GetComponent<PlayerBrain>();

    public void OnContactEnter(Contact contact)
    {
        if (!contact.OtherObject.CompareTag(FloorTag)) return;
        Brain.LandedOnFloor();
        World.Log.Info("player landed lx");
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(InvisWallTag)) return;
        // the wall stands at the deck's front: leaving it backwards, onto the deck (a landing near
        // the front, then the pull-back), is no fall
        if (Transform.Position.Z <= (other.BoundsMinimum.Z + other.BoundsMaximum.Z) / 2) return;
        var chunk = ChunkOf(other);
        if (chunk != null && chunk == Brain.Landed_Platform) Brain.PlayerFalling(chunk, true);
    }

    public void OnTriggerEnter(Collider other)
    {
        var player = Brain;
        var log = World.Log;

        if (other.CompareTag(FallTriggerTag))
        {
            var chunk = ChunkOf(other);
            // After landing on chunk A, A's own fall trigger does nothing, while chunk B's starts
            // the fall towards B.
            if (chunk != null && chunk != player.Landed_Platform)
            {
                log.Info("fall trigger");
                player.PlayerFalling(chunk, false);
                log.Info("fall trig lx");
            }
        }

        if (other.CompareTag(LandTriggerTag))
        {
            log.Info("Land trigger");
            var chunk = ChunkOf(other);
            // Falling_Platform is null until the first planned fall, so without the null test a
            // land trigger outside any chunk would match it.
            if (chunk != null && chunk == player.Falling_Platform)
            {
                log.Info("Land chunk");
                player.PlayerLanded(chunk);
                log.Info("trig enter lx");
            }
        }

        // Meeting several death triggers is harmless, as the brain drops requests once the player
        // is dead.
        if (other.CompareTag(DeathTag)) player.ChangePlayerState(PlayerStates.Dead);

        if (other.CompareTag(EndTriggerTag)) player.ChangePlayerState(PlayerStates.celebrate);

        if (other.CompareTag(TrampolineTag))
        {
            // Unlike a chunk, the Trampoline must sit on the trigger's own object; ancestors are
            // not searched.
            var trampoline = other.Object.GetComponent<Trampoline>()
                ?? throw new InvalidOperationException($"trigger '{World.PathOf(other.Object)}' is tagged {TrampolineTag} but has no Trampoline");
            // onBounce supplies the point the brain's jump tween heads for.
            player.JumpOnTrampoline(trampoline.onBounce());
        }
    }

    /// <summary>The chunk a trigger belongs to: on its own object or the nearest ancestor.</summary>
    static PlatformChunk? ChunkOf(Collider trigger) => trigger.Object.GetComponentInParent<PlatformChunk>();

    PlayerBrain Brain => Require(brain, "PlayerBrain");
}
