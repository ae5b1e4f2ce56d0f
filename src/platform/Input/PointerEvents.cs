namespace Slingline.Platform;

/// <summary>
/// Pointer presses on colliders: a ray from the drawing camera through the pointer picks the
/// nearest collider (triggers included, as for a mouse over a volume); its object gets the down
/// call, then drag calls every frame while held, then the up call. Runs each frame before the
/// per-frame calls, like the input it reads.
/// </summary>
public sealed class PointerEvents : IWorldService, IFrameSystem
{
    // room for a pressed object's components, so the first press in a world makes no garbage
    readonly List<Component> _scratch = new(16);
    World? _world;
    SceneObject? _pressed;

    /// <summary>The object the pointer pressed on and is still holding, if any.</summary>
    public SceneObject? Pressed => _pressed;

    public void Attach(World world) => _world = world;

    public void FrameUpdate()
    {
        var world = _world;
        if (world == null) return;
        var input = world.Input;
        if (_pressed != null && _pressed.IsDestroyed) _pressed = null;
        if (input.GetPointerDown(0))
        {
            _pressed = Pick(world);
            if (_pressed != null) Send(_pressed, 0);
        }
        else if (_pressed != null && input.GetPointer(0)) Send(_pressed, 1);
        if (_pressed != null && input.GetPointerUp(0))
        {
            var released = _pressed;
            _pressed = null;
            Send(released, 2);
        }
    }

    static SceneObject? Pick(World world)
    {
        var camera = Camera.Main(world);
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(world.Input.PointerPosition);
        return world.Physics.Raycast(ray, out var hit, camera.farClipPlane, ~0, QueryTriggerInteraction.Collide) ? hit.Collider.Object : null;
    }

    void Send(SceneObject target, int kind)
    {
        // handlers may add or remove components: call a copy
        _scratch.Clear();
        target.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: (c as IPointerDown)?.OnPointerDown(); break;
                    case 1: (c as IPointerDrag)?.OnPointerDrag(); break;
                    default: (c as IPointerUp)?.OnPointerUp(); break;
                }
            }
            catch (Exception ex) { _world!.ReportException(ex, c, kind == 0 ? "OnPointerDown" : kind == 1 ? "OnPointerDrag" : "OnPointerUp"); }
        }
        _scratch.Clear();
    }
}
