namespace Slingline.Platform.UI;

/// <summary>
/// A button: a press of pointer button 0 inside its rectangle followed by a release inside it is
/// a click. It reads the world's input itself every frame, so it works the same headless and in
/// a window. A click invokes <see cref="onClick"/> (the calls a scene file wires), then the
/// <see cref="OnClick"/> listeners.
/// </summary>
public sealed class UIButton : Component, IUpdate, IEnable, IDisable
{
    public bool interactable = true;
    /// <summary>The scene-wired calls of a click.</summary>
    public SceneEvent onClick = new();
    /// <summary>The older one-call form (a [SceneCallable] method without parameters on <see cref="target"/>), still read from files; called before <see cref="onClick"/>.</summary>
    public Component? target;
    public string method = "";
    /// <summary>How much darker the button's image draws while pressed (0 = not at all).</summary>
    public float pressedDarken = 0.15f;

    bool _pressed;
    SceneCall? _single;
    // when it was last enabled, which breaks a tie between buttons of separate roots (the registry keeps no order)
    internal int EnabledStamp;

    /// <summary>Raised on every click, after the scene-wired calls.</summary>
    public event Action? OnClick;

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool IsPressed => _pressed;
    public int ClickCount { get; private set; }

    public void AddListener(Action listener) => OnClick += listener;
    public void RemoveListener(Action listener) => OnClick -= listener;

    public void Update()
    {
        var input = World.Input;
        // only the button drawn on top takes a press: one under a screen laid over it stays still
        if (input.GetPointerDown(0)) _pressed = interactable && World.Service<UIButtonRegistry>().TopmostAt(input.PointerPosition) == this;
        if (input.GetPointerUp(0))
        {
            var click = _pressed && interactable && IsUnderPointer();
            _pressed = false;
            if (click) Click();
        }
    }

    public void OnEnable() => World.Service<UIButtonRegistry>().Add(this);

    public void OnDisable()
    {
        _pressed = false;
        World.Service<UIButtonRegistry>().Remove(this);
    }

    bool IsUnderPointer() => Contains(World.Input.PointerPosition);

    /// <summary>The point lies on this button as it is laid out now.</summary>
    public bool Contains(System.Numerics.Vector2 screenPosition)
        => UILayout.TryGetRect(Object, out var rect, out _) && rect.Contains(screenPosition);

    /// <summary>Acts as if clicked (keyboard shortcuts, tests, autoplay).</summary>
    public void Click()
    {
        ClickCount++;
        if (target != null && method.Length > 0)
        {
            var single = _single ??= new SceneCall();
            single.target = target;
            single.method = method;
            single.Bound(null, 0).Call();
        }
        onClick.Invoke();
        OnClick?.Invoke();
    }
}
