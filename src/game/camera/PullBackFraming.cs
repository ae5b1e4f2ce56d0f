using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.CameraRigs;

/// <summary>
/// Drives its dynamic camera's <see cref="Tov_CinemachineDynamicCamera.Multiplier"/> from the
/// player's pull-back: the further back, the higher and further behind the view, so what a
/// too-long pull runs into behind the deck comes into sight before it is reached.
/// </summary>
public sealed class PullBackFraming : Component, IAwake, IUpdate
{
    /// <summary>The multiplier while nothing is pulled back.</summary>
    public float AtRest = 0.5f;
    /// <summary>The multiplier at a full pull-back.</summary>
    public float AtFullPullBack = 1f;
    /// <summary>Seconds the view takes to follow about two thirds of a change.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float Smoothing = 0.15f;

    Tov_CinemachineDynamicCamera? dynamic;
    PlayerMovement? movement;

    public void Awake()
    {
        dynamic = GetComponent<Tov_CinemachineDynamicCamera>();
        movement = GetComponentInParent<PlayerMovement>();
    }

    public void Update()
    {
        var camera = Require(dynamic, nameof(Tov_CinemachineDynamicCamera));
        float fraction = movement?.rpc is { } path ? Mathx.Clamp01(path.Percentage) : 0;
        float target = AtRest + (AtFullPullBack - AtRest) * fraction;
        float dt = World.Time.DeltaTime;
        float k = Smoothing > 0 ? 1 - MathF.Exp(-dt / Smoothing) : 1;
        camera.Multiplier += (target - camera.Multiplier) * k;
    }
}
