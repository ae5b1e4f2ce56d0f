using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.CameraRig;

namespace Slingline.Game.CameraRigs;

/// <summary>
/// Sets its virtual camera's follow height and distance from two curves of one input,
/// <see cref="Multiplier"/>, which the scene sets or an animation writes.
/// </summary>
public sealed class Tov_CinemachineDynamicCamera : Component, IStart, IUpdate
{
    public float Multiplier;
    public Curve? YCurve;
    public Vector2 MinMax_YOffset;
    public Curve? ZCurve;
    public Vector2 MinMax_ZOffset;

    public float yMultiplier;
    public float zMultiplier;
    public float yAbosulute;
    public float zAbosulute;
    public float CurrentYOffzet;
    public float CurrentZOffzet;
    public Vector3 TransposerFollowOffset;

    VirtualCamera? vcam;
    FollowBody? transposer;

    public void Start() => FindTransposer();

    public void Update()
    {
        yMultiplier = Require(YCurve, nameof(YCurve)).Evaluate(Multiplier);
        yAbosulute = MinMax_YOffset.X + yMultiplier * (MinMax_YOffset.Y - MinMax_YOffset.X);
        zMultiplier = Require(ZCurve, nameof(ZCurve)).Evaluate(Multiplier);
        zAbosulute = MinMax_ZOffset.X + zMultiplier * (MinMax_ZOffset.Y - MinMax_ZOffset.X);
        CurrentYOffzet = Clamp(yAbosulute, MinMax_YOffset);
        CurrentZOffzet = Clamp(zAbosulute, MinMax_ZOffset);

        if (transposer == null) FindTransposer();
        var body = Require(transposer, "the virtual camera's FollowBody");
        body.followOffset = new Vector3(body.followOffset.X, CurrentYOffzet, -CurrentZOffzet);
        TransposerFollowOffset = body.followOffset;
    }

    void FindTransposer()
    {
        vcam = GetComponent<VirtualCamera>();
        transposer = vcam != null ? GetComponent<FollowBody>() : null;
    }

    // a range written the wrong way round still clamps between its two ends
    static float Clamp(float v, Vector2 range) => Math.Clamp(v, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
}
