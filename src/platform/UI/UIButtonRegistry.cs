namespace Slingline.Platform.UI;

/// <summary>
/// The buttons that are live in a world. A press on one of them belongs to the interface: the
/// world's input marks it claimed, so game controls under the button ignore it.
/// </summary>
public sealed class UIButtonRegistry : IWorldService, IPointerHitTest
{
    readonly EnabledList<UIButton> _buttons = new();
    int _stamp;

    void IWorldService.Attach(World world) => world.Input.InterfaceHitTest = this;

    internal void Add(UIButton button)
    {
        if (_buttons.Add(button)) button.EnabledStamp = ++_stamp;
    }

    internal void Remove(UIButton button) => _buttons.Remove(button);

    internal int Count => _buttons.Count;

    public bool Hits(System.Numerics.Vector2 screenPosition) => TopmostAt(screenPosition) != null;

    /// <summary>The interactable button under the point that is drawn last (on top), or null.</summary>
    public UIButton? TopmostAt(System.Numerics.Vector2 screenPosition)
    {
        UIButton? top = null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.interactable && b.Contains(screenPosition) && (top == null || DrawsAfter(b, top))) top = b;
        }
        return top;
    }

    /// <summary>Canvases draw by sorting order, and within one the objects in hierarchy order, parents before children; whether <paramref name="first"/> wins over <paramref name="second"/>.</summary>
    static bool DrawsAfter(UIButton first, UIButton second)
    {
        SceneObject a = first.Object, b = second.Object;
        int oa = UILayout.CanvasOf(a)?.sortingOrder ?? 0, ob = UILayout.CanvasOf(b)?.sortingOrder ?? 0;
        if (oa != ob) return oa > ob;
        int da = Depth(a), db = Depth(b);
        var pa = a;
        var pb = b;
        while (da > db) { pa = pa.Parent!; da--; }
        while (db > da) { pb = pb.Parent!; db--; }
        if (pa == pb) return a != pa; // one holds the other: the child draws later
        while (pa.Parent != pb.Parent) { pa = pa.Parent!; pb = pb.Parent!; }
        if (pa.Parent == null) return first.EnabledStamp < second.EnabledStamp; // separate roots: the tie goes to the one enabled first
        return pa.Transform.GetSiblingIndex() > pb.Transform.GetSiblingIndex();
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
