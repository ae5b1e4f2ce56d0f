using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Rope;
using Slingline.Game.Sound;
using Slingline.Platform;
using Slingline.Platform.Tweening;

namespace Slingline.Game.Player;

/// <summary>
/// The player's state machine. Every state change goes through <see cref="ChangePlayerState"/>,
/// which drops every request once the player is dead.
/// </summary>
public sealed class PlayerBrain : Component, IAwake, IStart, IUpdate
{
    public PlayerStates myState;

    public bool MoveToGrapplePoint { get; private set; }
    public bool AllowMovementBackward { get; private set; }
    public bool PlayerDead { get; private set; }

    /// <summary>
    /// Set by a fall off the platform's edge; PlayerMovement then ignores both pull-back and
    /// release.
    /// </summary>
    public bool hasFallOff;
    public bool isJumpingTrampoline;

    public Transform? PlayerMesh;
    public RopeBrain? ropeBrain;
    public SceneObject? CurrentGrapplePoint;
    public Transform? RopeHoldPoint;
    public PlatformChunk? Landed_Platform;
    public PlatformChunk? Falling_Platform;
    public Curve? JumpCurve;
    /// <summary>Raised on landing on a chunk after the first, with the player's position; the level wires praise and the fever bar to it.</summary>
    public SceneEvent<Vector3> onLanded = new();
    /// <summary>Raised when the player starts to celebrate the level's end.</summary>
    public SceneEvent onCelebrate = new();
    /// <summary>Raised when the player starts to celebrate the level's end: the game manager wins the level.</summary>
    public event Action? Celebrated;
    /// <summary>Raised once, when the player dies: the game manager loses the level.</summary>
    public event Action? Died;

    Rigidbody? rb;
    PlayerMovement? movement;
    PlayerAnimation? anim;
    Func<bool>? isWaitingAtEdge;
    Action? trampolineJumpDone, trampolineJumpStep;
    RoutineLoop? ropesAtEdge;

    public void Awake()
    {
        isWaitingAtEdge = () => myState == PlayerStates.WaitingAtEdge;
        ropesAtEdge = new RoutineLoop(this, CreateRopeAtEdge);
        rb = GetComponent<Rigidbody>();
        movement = GetComponent<PlayerMovement>();
        // Inactive children included: during a tree's first activation the children are not yet marked active.
        anim = GetComponentInChildren<PlayerAnimation>(includeInactive: true);
    }

    public void Start() => World.Device.Vibrate();

    public void Update()
    {
        if (World.Input.GetPointerDown(0) && !World.Input.IsPointerClaimed(0)) (ropesAtEdge ??= new RoutineLoop(this, CreateRopeAtEdge)).Start();
    }

    public void ChangePlayerState(PlayerStates state)
    {
        if (state == myState || PlayerDead) return;
        myState = state;
        Body.isKinematic = false;
        switch (state)
        {
            case PlayerStates.Landed:
                World.Log.Info("player landed l5");
                PathCreator.Percentage = 0;
                break;
            case PlayerStates.RunningToEdge:
                RopeDriver.DetatchRope();
                break;
            case PlayerStates.WaitingAtEdge:
                OnPlayerReachedPlatformEnd();
                break;
            case PlayerStates.PullingBack:
                Body.isKinematic = true;
                break;
            case PlayerStates.Dead:
                KillPlayer();
                break;
        }
        Animation.ChangeAnimationState();
        if (state == PlayerStates.celebrate)
        {
            Announce(Celebrated, "celebrates");
            onCelebrate.Invoke();
        }
    }

    public void PlayerLanded(PlatformChunk LandedChunk)
    {
        World.Log.Info("player landed l1");
        // A second trigger of the same chunk must not spawn another grapple point or restart the
        // run.
        if (Landed_Platform != null && LandedChunk == Landed_Platform) return;
        LandedChunk.PlayerLanded(Transform.Position);
        World.Audio.Play(GameSounds.Land);
        World.Log.Info("player landed l4");
        ChangePlayerState(PlayerStates.Landed);
        World.Log.Info("player landed l6");
        CurrentGrapplePoint = LandedChunk.SpawnGrapplePoint();
        // Starts the run in PlayerMovement's next Update, which needs CurrentGrapplePoint to be
        // set by then.
        MoveToGrapplePoint = true;
        // Ends a running swing at its next step and keeps a release from starting a new one until
        // OnRopeCreated clears it.
        Movement.InterruptSwing = true;
        Landed_Platform = LandedChunk;
        // The distance becomes a fraction of the 27-unit range: 13.5 gives a limit of 0.5.
        if (LandedChunk.BlockPlayer) Movement.SetCustomBackwardLimits(true, LandedChunk.BlockPlayerDistance);
        World.Log.Info("player landed l7");
        if (LandedChunk.ChunkNumberID > 0) onLanded.Invoke(Transform.Position);
    }

    public void PlayerFalling(PlatformChunk FallingChunk, bool FallOffMistake)
    {
        if (FallOffMistake)
        {
            hasFallOff = true;
            ChangePlayerState(PlayerStates.Falling);
            // Needed even after the state change, which returns early and leaves the body alone
            // when the player is already Falling.
            Body.isKinematic = false;
            World.Log.Info("off platform");
            return;
        }
        ChangePlayerState(PlayerStates.Falling);
        // Reached only for a planned fall; a fall by mistake keeps the previous value.
        Falling_Platform = FallingChunk;
    }

    public void PlayerJump()
    {
        RopeDriver.DetatchRope();
        ChangePlayerState(PlayerStates.Falling);
    }

    public void JumpOnTrampoline(Vector3 TargetPos)
    {
        isJumpingTrampoline = true;
        World.Audio.Play(GameSounds.Land, 1f, 1.6f);
        ChangePlayerState(PlayerStates.Falling);
        // with the physics steps: the landing triggers see the jump alike at every frame rate
        var jump = Transform.TweenJump(TargetPos, Trampoline.BounceHeight, 1, Trampoline.BounceSeconds, false).SetRecyclable().SetUpdateInPhysicsSteps();
        if (JumpCurve != null) jump.SetEase(JumpCurve);
        // the jump carries the body, as the swing does: the speed gravity gave it between two of the
        // jump's steps would otherwise pile up and throw it down when the jump ends
        jump.OnUpdate(trampolineJumpStep ??= () => Body.Velocity = Vector3.Zero);
        jump.OnComplete(trampolineJumpDone ??= OnTrampolineJumpDone);
        RopeDriver.DetatchRope();
    }

    void OnTrampolineJumpDone()
    {
        ChangePlayerState(PlayerStates.Falling);
        isJumpingTrampoline = false;
    }

    /// <summary>
    /// Leaves myState as it is; only the swing, the body and the rope are affected.
    /// </summary>
    public void LandedOnFloor()
    {
        Movement.InterruptSwing = true;
        Body.isKinematic = false;
        // on the floor the swing is over: let go, or the rope trails from the last platform for the rest of the level
        RopeDriver.DetatchRope();
    }

    void OnPlayerReachedPlatformEnd()
    {
        var grapple = Require(CurrentGrapplePoint, nameof(CurrentGrapplePoint));
        var mesh = grapple.GetComponentInChildren<MeshRenderer>()
            ?? throw new InvalidOperationException($"grapple point '{grapple.Name}' has no MeshRenderer to show");
        mesh.Enabled = true;
        // Ends the run and permits pulling back. AllowMovementBackward stays true from the first
        // edge on, so between ropes it is PlayerMovement's rpcPositionSet that holds the pull-back
        // off.
        MoveToGrapplePoint = false;
        AllowMovementBackward = true;
    }

    void KillPlayer()
    {
        Body.isKinematic = false;
        PlayerDead = true;
        World.Audio.Play(GameSounds.Fall);
        Movement.InterruptSwing = true;
        RopeDriver.DetatchRope();
        Announce(Died, "died");
    }

    /// <summary>A level's end nobody hears would leave the level running for good: say so.</summary>
    void Announce(Action? end, string what)
    {
        if (end != null) end();
        else World.Log.Error($"the player on '{World.PathOf(Object)}' {what}, but no game manager follows it to end the level");
    }

    // one pass per press (see RoutineLoop)
    IEnumerator<Wait> CreateRopeAtEdge()
    {
        while (true)
        {
            // at the edge already, the rope comes in the frame of the press: the hold counts from it
            if (myState != PlayerStates.WaitingAtEdge)
                yield return Wait.Until(isWaitingAtEdge ??= () => myState == PlayerStates.WaitingAtEdge);
            var grapple = Require(CurrentGrapplePoint, nameof(CurrentGrapplePoint));
            RopeDriver.CreateRope(Landed_Platform, Require(RopeHoldPoint, nameof(RopeHoldPoint)), grapple.Transform);
            World.Audio.Play(GameSounds.RopeShot);
            Movement.OnRopeCreated();
            yield return Wait.Rest;
        }
    }

    Rigidbody Body => Require(rb, "Rigidbody");
    PlayerMovement Movement => Require(movement, nameof(PlayerMovement));
    public PlayerAnimation Animation => Require(anim, nameof(PlayerAnimation));
    RopeBrain RopeDriver => Require(ropeBrain, nameof(ropeBrain));
    RopePathCreator PathCreator => Require(Movement.rpc, "PlayerMovement.rpc");
}
