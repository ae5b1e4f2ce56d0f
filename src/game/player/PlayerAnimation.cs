using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;

namespace Slingline.Game.Player;

/// <summary>
/// Makes the player's look follow its state: the animator's parameters, the charge and speed-line
/// effects, the normal or swinging camera framing, the landing, death and celebration feedbacks,
/// and the short celebration that ends in the win screen.
/// </summary>
public class PlayerAnimation : Component, IAwake
{
    const string FallingBool = "Falling";
    const string SwingingBool = "Swinging";
    const string RunningForwardBool = "RunningForward";
    const string RunningBackwardBool = "RunningBackward";
    const string ReachedEdgeBool = "ReachedEdge";
    const string IdleTrigger = "Idle";
    const string LandedTrigger = "Landed";
    const string DeathTrigger = "Death";
    const string DancingTrigger = "Dancing";

    /// <summary>Charge particles per second while pulling back.</summary>
    public const float ChargeRate = 20f;
    /// <summary>Speed lines per world unit travelled while swinging.</summary>
    public const float SpeedLinesRate = 1f;

    public bool usingSwingingCamera;

    public FeedbackPlayer? useSwingingCameraFB;
    public FeedbackPlayer? useNormalCameraFB;
    public FeedbackPlayer? LandedFB;
    public FeedbackPlayer? DeathFB;
    public FeedbackPlayer? CelebrateFeedbacks;
    public ParticleSystem? ChargeFX;
    public ParticleSystem? SpeedLines;

    Animator? anim;
    PlayerBrain? pb;
    EmissionModule? em_ChargeFX;
    EmissionModule? em_SpeedLines;

    public void Awake()
    {
        // inactive children included: on a tree's first activation the children are not yet marked active
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        pb = GetComponent<PlayerBrain>();
        // always rewritten, so a copy never keeps its original's systems
        em_ChargeFX = ChargeFX != null ? ChargeFX.Emission : null;
        em_SpeedLines = SpeedLines != null ? SpeedLines.Emission : null;
    }

    /// <summary>Called by the brain after every accepted state change; reads the brain's new state.</summary>
    public virtual void ChangeAnimationState()
    {
        var state = Brain.myState;
        ResetPFX();
        ResetBools();
        var animator = Anim;
        switch (state)
        {
            case PlayerStates.Idle:
                UseSwingingCamera(false);
                animator.SetTrigger(IdleTrigger);
                break;
            case PlayerStates.Swinging:
                SetSpeedLines(SpeedLinesRate);
                UseSwingingCamera(true);
                animator.SetBool(SwingingBool, true);
                animator.SetBool(FallingBool, false);
                break;
            case PlayerStates.Falling:
                UseSwingingCamera(true);
                animator.SetBool(FallingBool, true);
                break;
            case PlayerStates.Landed:
                UseSwingingCamera(false);
                animator.SetTrigger(LandedTrigger);
                break;
            case PlayerStates.RunningToEdge:
                UseSwingingCamera(false);
                animator.SetBool(RunningForwardBool, true);
                break;
            case PlayerStates.WaitingAtEdge:
                UseSwingingCamera(false);
                animator.SetBool(ReachedEdgeBool, true);
                break;
            case PlayerStates.PullingBack:
                SetCharge(ChargeRate);
                UseSwingingCamera(false);
                animator.SetBool(RunningBackwardBool, true);
                break;
            case PlayerStates.Dead:
                Require(DeathFB, nameof(DeathFB)).PlayFeedbacks();
                animator.SetTrigger(DeathTrigger);
                break;
            case PlayerStates.celebrate:
                Celebrate();
                break;
        }
    }

    /// <summary>Switches the camera framing; a switch also plays the landing feedback at the player.</summary>
    public void UseSwingingCamera(bool useSwingCam)
    {
        if (usingSwingingCamera == useSwingCam) return;
        usingSwingingCamera = useSwingCam;
        if (useSwingCam) Require(useSwingingCameraFB, nameof(useSwingingCameraFB)).PlayFeedbacks();
        else Require(useNormalCameraFB, nameof(useNormalCameraFB)).PlayFeedbacks();
        Require(LandedFB, nameof(LandedFB)).PlayFeedbacks(Transform.Position, 1f);
    }

    /// <summary>Clears every state bool except the one of the current state.</summary>
    public void ResetBools()
    {
        var state = Brain.myState;
        var animator = Anim;
        if (state != PlayerStates.Falling) animator.SetBool(FallingBool, false);
        if (state != PlayerStates.Swinging) animator.SetBool(SwingingBool, false);
        if (state != PlayerStates.RunningToEdge) animator.SetBool(RunningForwardBool, false);
        if (state != PlayerStates.PullingBack) animator.SetBool(RunningBackwardBool, false);
        if (state != PlayerStates.WaitingAtEdge) animator.SetBool(ReachedEdgeBool, false);
    }

    /// <summary>Turns off the charge effect and the speed lines unless the state uses them.</summary>
    public void ResetPFX()
    {
        var state = Brain.myState;
        if (state != PlayerStates.PullingBack) SetCharge(0);
        if (state != PlayerStates.Swinging) SetSpeedLines(0);
    }

    /// <summary>The dance; the game manager plays the level's end around it.</summary>
    public void Celebrate() => Anim.SetTrigger(DancingTrigger);

    /// <summary>The confetti of the win, where the player dances.</summary>
    public void PlayCelebrateFeedbacks() => Require(CelebrateFeedbacks, nameof(CelebrateFeedbacks)).PlayFeedbacks(Transform.Position, 1f);

    PlayerBrain Brain => Require(pb, nameof(PlayerBrain));
    Animator Anim => Require(anim, nameof(Animator));

    void SetCharge(float rateOverTime)
    {
        var em = Require(em_ChargeFX, nameof(ChargeFX));
        em.RateOverTime = rateOverTime;
    }

    void SetSpeedLines(float rateOverDistance)
    {
        var em = Require(em_SpeedLines, nameof(SpeedLines));
        em.RateOverDistance = rateOverDistance;
    }
}
