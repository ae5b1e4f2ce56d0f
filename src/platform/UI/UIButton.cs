using System.Reflection;

namespace Slingline.Platform.UI;

/// <summary>
/// A button: a press of pointer button 0 inside its rectangle followed by a release inside it is
/// a click. It reads the world's input itself every frame, so it works the same headless and in
/// a window. A click calls <see cref="method"/> on <see cref="target"/> (a public method without
/// parameters marked <see cref="ButtonActionAttribute"/>, as scene files wire it), then the
/// <see cref="OnClick"/> listeners. Scene files can name only marked methods, never any method.
/// </summary>
public sealed class UIButton : Component, IUpdate, IEnable, IDisable
{
    public bool interactable = true;
    /// <summary>The component whose method a click calls; null for code-only buttons.</summary>
    public Component? target;
    public string method = "";
    /// <summary>How much darker the button's image draws while pressed (0 = not at all).</summary>
    public float pressedDarken = 0.15f;

    bool _pressed;
    Action? _bound;
    Component? _boundTarget;
    string? _boundMethod;

    /// <summary>Raised on every click, after the scene-wired call.</summary>
    public event Action? OnClick;

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool IsPressed => _pressed;
    public int ClickCount { get; private set; }

    public void AddListener(Action listener) => OnClick += listener;
    public void RemoveListener(Action listener) => OnClick -= listener;

    public void Update()
    {
        var input = World.Input;
        if (input.GetPointerDown(0)) _pressed = interactable && IsUnderPointer();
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
        if (target != null && method.Length > 0) Bound()();
        OnClick?.Invoke();
    }

    Action Bound()
    {
        if (_bound != null && ReferenceEquals(_boundTarget, target) && _boundMethod == method) return _bound;
        var t = target!;
        var m = t.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null || !m.IsDefined(typeof(ButtonActionAttribute), true))
            throw new MissingMethodException($"{t.GetType().Name} has no button action '{method}' (a public method without parameters marked [ButtonAction])");
        _bound = (Action)Delegate.CreateDelegate(typeof(Action), t, m);
        _boundTarget = t;
        _boundMethod = method;
        return _bound;
    }
}

/// <summary>Marks a public method without parameters that scene files may wire to a button.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ButtonActionAttribute : Attribute { }

/// <summary>
/// The buttons that are live in a world. A press on one of them belongs to the interface: the
/// world's input marks it claimed, so game controls under the button ignore it.
/// </summary>
public sealed class UIButtonRegistry : IWorldService, IPointerHitTest
{
    readonly List<UIButton> _buttons = new();

    void IWorldService.Attach(World world) => world.Input.InterfaceHitTest = this;

    internal void Add(UIButton button)
    {
        if (!_buttons.Contains(button)) _buttons.Add(button);
    }

    internal void Remove(UIButton button) => _buttons.Remove(button);

    public bool Hits(System.Numerics.Vector2 screenPosition)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].interactable && _buttons[i].Contains(screenPosition)) return true;
        return false;
    }
}
