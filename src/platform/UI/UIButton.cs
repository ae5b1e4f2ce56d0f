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

    public bool Hits(System.Numerics.Vector2 screenPosition) => TopmostAt(screenPosition) != null;

    /// <summary>The interactable button under the point that is drawn last (on top), or null.</summary>
    public UIButton? TopmostAt(System.Numerics.Vector2 screenPosition)
    {
        UIButton? top = null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.interactable && b.Contains(screenPosition) && (top == null || DrawsAfter(b.Object, top.Object))) top = b;
        }
        return top;
    }

    /// <summary>Canvases draw by sorting order, and within one the objects in hierarchy order, parents before children.</summary>
    static bool DrawsAfter(SceneObject a, SceneObject b)
    {
        int oa = UILayout.CanvasOf(a)?.sortingOrder ?? 0, ob = UILayout.CanvasOf(b)?.sortingOrder ?? 0;
        if (oa != ob) return oa > ob;
        int da = Depth(a), db = Depth(b);
        var pa = a;
        var pb = b;
        while (da > db) { pa = pa.Parent!; da--; }
        while (db > da) { pb = pb.Parent!; db--; }
        if (pa == pb) return a != pa; // one holds the other: the child draws later
        while (pa.Parent != pb.Parent) { pa = pa.Parent!; pb = pb.Parent!; }
        if (pa.Parent == null) return false; // separate roots: keep the first found
        return pa.Transform.GetSiblingIndex() > pb.Transform.GetSiblingIndex();
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
