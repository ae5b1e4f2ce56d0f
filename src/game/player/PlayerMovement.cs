using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Game.Sound;
using Slingline.Platform;
using Slingline.Platform.Splines;
using Slingline.Platform.Tweening;

namespace Slingline.Game.Player;

/// <summary>
/// The player's run to the edge, pull-back and swing. It never sets the state itself: it asks the
/// brain, and reads the brain's flags to know what is allowed.
/// </summary>
public class PlayerMovement : Component, IAwake, IUpdate, IFixedUpdate
{
    /// <summary>Pull-back speed while pulling back is active, in units per second.</summary>
    public const float PullBackSpeed = 10f;
    /// <summary>Closer than this to the grapple point, the run is over.</summary>
    public const float EdgeReachedDistance = 0.3f;
    /// <summary>A pull-back step this short or shorter is not made.</summary>
    public const float MinPullBackStep = 0.1f;
    /// <summary>Pull-back fraction beyond which a release starts a swing.</summary>
    public const float MinPullBackForSwing = 0.1f;
    /// <summary>Swing progress beyond which the player counts as swinging.</summary>
    public const float SwingingFrom = 0.1f;
    /// <summary>Seconds the body takes to turn upright after a swing.</summary>
    public const float UprightTurnTime = 0.1f;

    Rigidbody? rb;
    PlayerBrain? pb;

    /// <summary>The path creator has been placed at the player for the current rope.</summary>
    public bool rpcPositionSet { get; set; }

    [Serialized] bool m_AllowMoveBackwards;
    [Serialized] bool MovedBack;

    /// <summary>Run speed: each rendered frame moves the player forwardSpeed × physics step time.</summary>
    public float forwardSpeed;
    float backwardSpeed;
    /// <summary>Swing progress along the swing path, 0 to 1.</summary>
    public float Percentage;
    /// <summary>Physics time with the pull-back active since the last rope creation.</summary>
    public float timeHeld;
    /// <summary>The swing path creator; its Percentage is the pull-back fraction.</summary>
    public RopePathCreator? rpc;

    [Serialized, Limit(0.01, LimitAttribute.Hour, "seconds")] float TotalSwingDuration = 5f;
#pragma warning disable CS0169, CS0649 // set by level scenes
    [Serialized] float SwingSpeed;
    [Serialized] Curve? RotationCurve;
#pragma warning restore CS0169, CS0649
    float SpeedMultiplerOfCP;

    /// <summary>A running swing stops at its next step.</summary>
    public bool InterruptSwing;
    public bool CustomLimitBackwardDistance;
    /// <summary>While set, a release does not start a swing.</summary>
    public bool CustomDontAllowSwing;
    /// <summary>Custom pull-back limit in world units.</summary>
    public float CustomDistanceLimit;
    /// <summary>The custom limit as a pull-back fraction.</summary>
    public float CustomPercentageLimit;
    /// <summary>Velocity change of a jump out of a swing.</summary>
    public Vector3 JumpForce;
    /// <summary>A release during a swing makes the player jump.</summary>
    public bool AllowJump;

    /// <summary>A swing is running, from the path's creation to the swing's end.</summary>
    public bool isSwinging { get; set; }

    /// <summary>Pulling back is active in this frame; also sets the pull-back speed.</summary>
    public bool AllowMoveBackwards
    {
        get => m_AllowMoveBackwards;
        set
        {
            m_AllowMoveBackwards = value;
            backwardSpeed = value ? PullBackSpeed : 0f;
        }
    }

    RoutineLoop? swings;
    // the pull-back's span in game time (see MoveBackwards)
    double pressedAt, ropeAt, pullFrom, pulledFor;
    bool pulling;
    int releaseSeenIn = -1;

    public void Awake()
    {
        rb = GetComponent<Rigidbody>();
        pb = GetComponent<PlayerBrain>();
        swings = new RoutineLoop(this, MoveAlongRopePath);
        // the upright turn after each swing and the straightening after a jump
        World.Tweens().Prewarm(4);
    }

    public void Update() => HandleInput();

    public void FixedUpdate()
    {
        MoveToEdge();
        MoveBackwards();
        HandleRelease(World.Input);
    }

    void HandleInput()
    {
        var brain = Brain;
        var input = World.Input;
        // a press on a button belongs to the interface: no pull-back, no release
        var claimed = input.IsPointerClaimed(0);
        NotePress(input);
        AllowMoveBackwards = input.GetPointer(0) && !claimed && brain.AllowMovementBackward && rpcPositionSet;
        HandleRelease(input);
    }

    /// <summary>
    /// A release, once a frame: in the first of the frame's physics steps, right after the
    /// pull-back's last share, or in its update when the frame has no step. So the swing starts a
    /// step after the moment of the release at every frame rate, not when the frame's update comes.
    /// </summary>
    void HandleRelease(Input input)
    {
        if (!input.GetPointerUp(0) || releaseSeenIn == World.Time.FrameCount) return;
        releaseSeenIn = World.Time.FrameCount;
        // a frame without a step still owes the pull-back's share up to the release
        if (pulling) MoveBackwards();
        var brain = Brain;
        if (brain.hasFallOff || input.IsPointerClaimed(0) || brain.PlayerDead) return;
        if (!MovedBack) World.Log.Info("Moved Distance too short");
        else if (!InterruptSwing) (swings ??= new RoutineLoop(this, MoveAlongRopePath)).Start();
        if (AllowJump && isSwinging) PlayerJump();
    }

    // each physics step, so the run is as fast at every frame rate
    void MoveToEdge()
    {
        var brain = Brain;
        if (!brain.MoveToGrapplePoint || brain.PlayerDead) return;
        brain.ChangePlayerState(PlayerStates.RunningToEdge);
        var position = Transform.Position;
        var grapple = Require(brain.CurrentGrapplePoint, "PlayerBrain.CurrentGrapplePoint");
        // at the edge the run stops where it is: one more step, at a fast run, would carry the body
        // into the deck's front wall, and the pull-back out of it would count as falling off
        if (Vector3.Distance(position, grapple.Transform.Position) < EdgeReachedDistance)
        {
            brain.ChangePlayerState(PlayerStates.WaitingAtEdge);
            return;
        }
        // towards the grapple point: a landing past it, near the deck's front, walks back to it
        // instead of running off the front
        float way = grapple.Transform.Position.Z - position.Z;
        float step = MathF.Min(forwardSpeed * World.Time.FixedDeltaTime, MathF.Abs(way));
        Body.MovePosition(position + Vector3.UnitZ * (way >= 0 ? step : -step));
    }

    /// <summary>
    /// The pull-back, one physics step at a time, over the seconds the pointer is held: from the
    /// moment of the press (or of the rope, if it came later) to the moment of the release. Input
    /// comes in once a frame, so both moments are frame starts (<see cref="Clock.FrameStartTime"/>),
    /// and each step pulls for the part of that span it has not pulled yet. So a hold of so many
    /// seconds pulls back as far at any frame rate, to within a step's travel.
    /// </summary>
    void MoveBackwards()
    {
        var brain = Brain;
        if (brain.hasFallOff || brain.PlayerDead) { pulling = false; return; }
        var input = World.Input;
        NotePress(input);
        // read here, not from the last frame: a press and a release count from the frame that saw them
        bool held = input.GetPointer(0) && !input.IsPointerClaimed(0) && brain.AllowMovementBackward && rpcPositionSet;
        if (!pulling)
        {
            if (!held) return;
            pulling = true;
            pullFrom = Math.Max(pressedAt, ropeAt);
            pulledFor = 0;
        }
        var clock = World.Time;
        double until = held ? clock.TimeAsDouble : Math.Min(clock.TimeAsDouble, clock.FrameStartTime);
        if (!held) pulling = false;
        // what a first step has to catch up (the frame of the press) is spread over two steps at most
        float span = (float)Math.Clamp(until - pullFrom - pulledFor, 0, 2 * clock.FixedDeltaTime);
        pulledFor += span;
        timeHeld += span;
        CustomPercentageLimit = CustomDistanceLimit / PathCreator.PullBackRange;
        var position = Transform.Position;
        float fraction = PullBackFraction(position.Z);
        PathCreator.Percentage = fraction;
        float limit = CustomLimitBackwardDistance ? CustomPercentageLimit : 1f;
        if (!(fraction < limit)) return;
        // a step too short to move is judged by the step's time, not by the part of it held
        if (PullBackSpeed * clock.FixedDeltaTime > MinPullBackStep && span > 0)
        {
            var to = position - Vector3.UnitZ * (PullBackSpeed * span);
            Body.MovePosition(to);
            // the swing starts from where the player is let go, not from a step before
            PathCreator.Percentage = PullBackFraction(to.Z);
        }
        brain.ChangePlayerState(PlayerStates.PullingBack);
        if (fraction > MinPullBackForSwing) MovedBack = true;
    }

    // the first of a frame's steps or its update, whichever comes first, sees a press
    void NotePress(Input input)
    {
        if (input.GetPointerDown(0) && !input.IsPointerClaimed(0)) pressedAt = World.Time.FrameStartTime;
    }

    float PullBackFraction() => PullBackFraction(Transform.Position.Z);

    /// <summary>A place along z between the third control point's markers, 0 to 1.</summary>
    float PullBackFraction(float z)
    {
        var (a, b) = PathCreator.PullBackSpan();
        if (a == b) return 0f;
        return Mathx.Clamp01((z - a) / (b - a));
    }

    /// <summary>Limits the pull-back on a chunk that blocks it.</summary>
    public virtual void SetCustomBackwardLimits(bool block, float distance)
    {
        if (!block || MovedBack) return;
        rpcPositionSet = false;
        CustomLimitBackwardDistance = true;
        CustomDistanceLimit = distance;
        CustomPercentageLimit = distance / PathCreator.PullBackRange;
        PathCreator.Percentage = PullBackFraction();
    }

    /// <summary>Prepares a pull-back: the path's anchor goes to where the player stands.</summary>
    public virtual void OnRopeCreated()
    {
        World.Log.Info("rope 1");
        InterruptSwing = false;
        timeHeld = 0;
        ropeAt = World.Time.FrameStartTime;
        Transform.SetParent(null, worldPositionStays: true);
        if (rpcPositionSet) return;
        PathCreator.Transform.Position = Transform.Position;
        rpcPositionSet = true;
        World.Log.Info("rope 2");
    }

    /// <summary>Jumps out of a running swing.</summary>
    public virtual void PlayerJump()
    {
        Brain.PlayerJump();
        InterruptSwing = true;
        var body = Body;
        body.isKinematic = false;
        body.AddForce(JumpForce, ForceMode.VelocityChange);
        // Straighten out over a time that grows with the sideways distance; a duration cannot be negative.
        float duration = 0.5f * MathF.Abs(Transform.Position.X) + 0.1f;
        Transform.TweenLocalMoveX(0, duration).SetRecyclable();
        Transform.TweenLocalRotateQuaternion(Quaternion.Identity, duration).SetRecyclable();
    }

    /// <summary>
    /// The swing: follows a freshly generated path, one step per physics step. Each pass of the loop
    /// is one swing (see <see cref="RoutineLoop"/>), so swinging makes no garbage.
    /// </summary>
    IEnumerator<Wait> MoveAlongRopePath()
    {
        while (true)
        {
            if (CustomDontAllowSwing) { yield return Wait.Rest; continue; }
            World.Audio.Play(GameSounds.Release);
            CustomLimitBackwardDistance = false;
            CustomDistanceLimit = 0;
            CustomPercentageLimit = 0;
            var brain = Brain;
            brain.ChangePlayerState(PlayerStates.Falling);
            InterruptSwing = false;
            m_AllowMoveBackwards = false;
            pulling = false;
            MovedBack = false;
            backwardSpeed = 0;
            Percentage = 0;
            yield return Wait.NextPhysicsStep;

            var mesh = Require(brain.PlayerMesh, "PlayerBrain.PlayerMesh");
            var curve = Require(RotationCurve, nameof(RotationCurve));
            rpcPositionSet = false;
            var path = PathCreator.GenerateRopeSpline();
            isSwinging = true;
            bool warnedSlow = false;
            bool interrupted = false;
            while (Percentage < 1f)
            {
                SpeedMultiplerOfCP = Multiplier(path, ref warnedSlow);
                yield return Wait.NextPhysicsStep;
                Percentage += World.Time.FixedDeltaTime / TotalSwingDuration * SpeedMultiplerOfCP;
                Transform.Position = path.GetWorldPosition(Percentage);
                // The path carries the body: drop the speed gravity gave it since the last step, so the
                // body leaves the path from rest. A jump's push is left alone.
                if (!InterruptSwing) Body.Velocity = Vector3.Zero;
                float t = Mathx.Clamp01(curve.Evaluate(Percentage));
                var direction = path.GetWorldTangent(Percentage) * (1 - t) + Vector3.UnitZ * t;
                mesh.Rotation = Mathx.LookRotation(direction, Vector3.UnitY);
                if (Percentage > SwingingFrom && brain.myState != PlayerStates.Swinging && !brain.isJumpingTrampoline)
                    brain.ChangePlayerState(PlayerStates.Swinging);
                if (InterruptSwing)
                {
                    mesh.TweenRotateQuaternion(Quaternion.Identity, UprightTurnTime).SetRecyclable();
                    brain.ChangePlayerState(PlayerStates.Falling);
                    Body.isKinematic = false;
                    isSwinging = false;
                    PathCreator.ReleaseRopeSpline(path);
                    interrupted = true;
                    break;
                }
            }
            if (interrupted) { yield return Wait.Rest; continue; }
            yield return Wait.NextPhysicsStep;
            mesh.TweenRotateQuaternion(Quaternion.Identity, UprightTurnTime).SetRecyclable();
            isSwinging = false;
            PathCreator.ReleaseRopeSpline(path);
            Percentage = 0;
            yield return Wait.Rest;
        }
    }

    /// <summary>
    /// The path's multiplier here, never below the slowest a swing may go: a fixed path, or a
    /// multiplier changed after the path was made, must not stop the swing for ever either.
    /// </summary>
    float Multiplier(SplineComponent path, ref bool warned)
    {
        float m = path.Spline.GetMetadata(Percentage);
        if (m >= RopePathCreator.MinSpeedMultiplier) return m;
        if (!warned)
            World.Log.Warning($"PlayerMovement on '{World.PathOf(Object)}': the swing path '{path.Name}' has speed multiplier {m} at {Percentage:0.##}, which would stall the swing; {RopePathCreator.MinSpeedMultiplier} is used");
        warned = true;
        return RopePathCreator.MinSpeedMultiplier;
    }

    Rigidbody Body => Require(rb, "Rigidbody");
    PlayerBrain Brain => Require(pb, nameof(PlayerBrain));
    RopePathCreator PathCreator => Require(rpc, nameof(rpc));
}
