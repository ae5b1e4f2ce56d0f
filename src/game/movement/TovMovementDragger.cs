using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Movement;

/// <summary>
/// Drags its object with the pointer: a press on its collider records the object's depth from the
/// drawing camera and the grab offset; each drag keeps both. With <see cref="ZAxis"/> the object
/// slides on the ground plane (y = 0).
/// </summary>
public sealed class TovMovementDragger : Component, IPointerDown, IPointerDrag
{
    public bool ZAxis;

    Vector3 screenPoint;
    Vector3 offset;
    Camera? _camera;
    Rigidbody? _body;

    public void OnPointerDown()
    {
        var camera = Camera.Main(World) ?? throw new InvalidOperationException("TovMovementDragger: no camera draws the scene");
        _camera = camera;
        _body = GetComponentInParent<Rigidbody>();
        screenPoint = camera.WorldToScreenPoint(Transform.Position);
        offset = Transform.Position - camera.ScreenToWorldPoint(new Vector3(World.Input.PointerPosition, screenPoint.Z));
    }

    public void OnPointerDrag()
    {
        var camera = _camera;
        if (camera == null || camera.IsDestroyed) return;
        // a grab behind the camera would come back mirrored through it: hold the object instead
        if (screenPoint.Z <= camera.nearClipPlane) return;
        var w = camera.ScreenToWorldPoint(new Vector3(World.Input.PointerPosition, screenPoint.Z)) + offset;
        var to = ZAxis ? new Vector3(w.X, 0, w.Z) : w;
        // a body carried by the pointer keeps the pointer's speed: it doesn't gather gravity, and a release throws it
        var dt = World.Time.DeltaTime;
        if (_body != null && !_body.isKinematic && dt > 0) _body.Velocity = (to - Transform.Position) / dt;
        Transform.Position = to;
    }
}
