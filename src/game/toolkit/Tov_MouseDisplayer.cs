using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.Tweening;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Shows where the pointer is, for recordings: a hand marker at the pointer and a trail while it is
/// held, with a small punch of the hand on each press and release.
/// </summary>
public sealed class Tov_MouseDisplayer : Component, IStart, IUpdate
{
    static readonly Vector3 PunchStrength = new(0.1f, 0.1f, 0.1f);
    const float PunchDuration = 0.2f;
    const int PunchVibrato = 10;
    const float PunchElasticity = 1f;

    public MouseDiplayStates DisplaySettings = MouseDiplayStates.HandOntouch3D_withTrail;
    public TrailRenderer? trail;
    public SceneObject? HandPointer;
    /// <summary>
    /// Distance in front of the camera where the pointer is shown; a point at the camera's own depth
    /// would sit at or behind it once it has moved along the level.
    /// </summary>
    public float PointerDistance = 6f;
    public Vector3 CurrentMousePosition;

    Slingline.Platform.Camera? main;

    public void Start() => SetActiveDisplay(false);

    public void Update()
    {
        var input = World.Input;
        CurrentMousePosition = CurrentPos();
        if (input.GetPointerDown(0)) SetActiveDisplay(true);
        if (input.GetPointerUp(0)) SetActiveDisplay(false);
        if (input.GetPointer(0)) Require(trail, nameof(trail)).Transform.Position = CurrentMousePosition;
        FollowHand();
    }

    public Vector3 CurrentPos()
    {
        if (main == null || !main.IsActiveAndEnabled) main = Slingline.Platform.Camera.Main(World);
        var camera = Require(main, "the main camera");
        var pointer = World.Input.PointerPosition;
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, PointerDistance));
    }

    public void FollowHand() => Require(HandPointer, nameof(HandPointer)).Transform.Position = CurrentMousePosition;

    public void SetActiveDisplay(bool showDisplay)
    {
        switch (DisplaySettings)
        {
            case MouseDiplayStates.Nothing:
                return;
            case MouseDiplayStates.HandOntouch3D_withTrail:
                ShowTrail(showDisplay);
                ShowHand(showDisplay);
                break;
            case MouseDiplayStates.HandOntouch3D_withoutTrail:
                Require(trail, nameof(trail)).Enabled = false;
                ShowHand(showDisplay);
                break;
            case MouseDiplayStates.trail:
                ShowTrail(showDisplay);
                break;
        }
    }

    void ShowTrail(bool show)
    {
        var t = Require(trail, nameof(trail));
        t.Enabled = show;
        if (!show) t.Clear();
    }

    void ShowHand(bool show)
    {
        var hand = Require(HandPointer, nameof(HandPointer));
        hand.SetActive(show);
        hand.Transform.TweenPunchScale(PunchStrength, PunchDuration, PunchVibrato, PunchElasticity).SetRecyclable();
    }
}
