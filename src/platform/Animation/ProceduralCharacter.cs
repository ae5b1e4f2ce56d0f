using System.Numerics;

namespace Slingline.Platform.Animation;

/// <summary>
/// Poses a character built from primitive parts after its animator's current state, every frame
/// after the animator has advanced. State changes cross-fade over the transition's duration.
/// Parts left empty are found by name below this object: "Pose" (the whole body's pivot at the
/// feet), "Head", "ArmL", "ArmR", "LegL", "LegR" (limb pivots at shoulder and hip). The poses come
/// from an <see cref="ICharacterPoses"/> on the same object; without one the character stands at rest.
/// </summary>
public sealed class ProceduralCharacter : Component, IAwake, IStart, ILateUpdate
{
    public Animator? animator;
    public Transform? pose;
    public Transform? head;
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? leftLeg;
    public Transform? rightLeg;

    Rest _rest;
    bool _hasRest;
    AnimatorState? _shownState;
    CharacterPose _from;
    float _fade = 1;
    float _fadeDuration;

    /// <summary>The pose table; found on this object when first active if not set.</summary>
    public ICharacterPoses? Poses { get; set; }

    /// <summary>The pose applied in the last update.</summary>
    public CharacterPose CurrentPose { get; private set; } = CharacterPose.Rest;

    struct Rest
    {
        public Vector3 PosePosition, PoseScale;
        public Quaternion PoseRotation, Head, LeftArm, RightArm, LeftLeg, RightLeg;
    }

    public void Awake()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true) ?? GetComponentInParent<Animator>();
        pose ??= Transform.Find("Pose");
        var parts = pose ?? Transform;
        head ??= parts.Find("Head");
        leftArm ??= parts.Find("ArmL");
        rightArm ??= parts.Find("ArmR");
        leftLeg ??= parts.Find("LegL");
        rightLeg ??= parts.Find("LegR");
        CaptureRest();
    }

    public void Start() => Poses ??= GetComponent<ICharacterPoses>();

    void CaptureRest()
    {
        _rest = new Rest
        {
            PosePosition = pose?.LocalPosition ?? Vector3.Zero,
            PoseScale = pose?.LocalScale ?? Vector3.One,
            PoseRotation = pose?.LocalRotation ?? Quaternion.Identity,
            Head = head?.LocalRotation ?? Quaternion.Identity,
            LeftArm = leftArm?.LocalRotation ?? Quaternion.Identity,
            RightArm = rightArm?.LocalRotation ?? Quaternion.Identity,
            LeftLeg = leftLeg?.LocalRotation ?? Quaternion.Identity,
            RightLeg = rightLeg?.LocalRotation ?? Quaternion.Identity,
        };
        _hasRest = true;
    }

    public void LateUpdate()
    {
        if (!_hasRest) CaptureRest();
        var a = animator;
        var state = a?.CurrentState;
        if (state != _shownState)
        {
            _from = CurrentPose;
            _fade = 0;
            _fadeDuration = a?.TransitionDuration ?? 0;
            _shownState = state;
        }
        var target = Poses?.For(state?.Name ?? "", a?.StateTime ?? 0) ?? CharacterPose.Rest;
        if (_fade < 1)
        {
            _fade = _fadeDuration <= 0 ? 1 : Mathx.Clamp01(_fade + World.Time.DeltaTime / _fadeDuration);
            target = CharacterPose.Lerp(_from, target, _fade);
        }
        Apply(target);
    }

    /// <summary>Puts the parts in a pose now (tools, tests, stills).</summary>
    public void Apply(in CharacterPose p)
    {
        if (!_hasRest) CaptureRest();
        CurrentPose = p;
        if (pose != null)
        {
            pose.LocalPosition = _rest.PosePosition + p.Offset;
            pose.LocalRotation = _rest.PoseRotation * Mathx.Euler(p.Turn);
            pose.LocalScale = _rest.PoseScale * p.Scale;
        }
        Turn(head, _rest.Head, p.Head);
        Turn(leftArm, _rest.LeftArm, p.LeftArm);
        Turn(rightArm, _rest.RightArm, p.RightArm);
        Turn(leftLeg, _rest.LeftLeg, p.LeftLeg);
        Turn(rightLeg, _rest.RightLeg, p.RightLeg);
    }

    static void Turn(Transform? part, Quaternion rest, Vector3 euler)
    {
        if (part != null) part.LocalRotation = rest * Mathx.Euler(euler);
    }
}
