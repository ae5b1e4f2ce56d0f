/*
 * Holds one node of the scene graph and decides when its components hear of activation, lookup and
 * teardown. A node's own flag, its live flag and its parent's state combine into a cached
 * active-in-hierarchy flag; whatever can alter that result goes through RefreshActivation, which
 * settles flags down the subtree and then has the world's LifecycleManager refresh each changed
 * node's components. An object built with the constructor is not live: components can be added and
 * children linked without any callback until MakeLive, or parenting under a live object, turns the
 * tree on. DestroyNow is the way out, children before parents.
 */
namespace Slingline.Platform;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, a transform, components and children.
/// An object is "live" once it belongs to a running scene; only live objects get lifecycle calls.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result, written only by SettleActivation and DestroyNow; it stays false while the
    /// object is not live, whatever _activeSelf says.
    /// </summary>
    bool _activeInHierarchy;
    bool _live;
    int _layer;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => _layer;
        set
        {
            if (value == _layer) return;
            _layer = value;
            if (Transform.StillColliders > 0) PhysicsWorld.TouchStill(this);
        }
    }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and all its ancestors, in a live scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;
    internal bool IsLive => _live;
    public ListView<Component> Components => new(_components);
    public SceneObject? Parent => Transform.Parent?.Object;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Stores the object's own wish even below an inactive ancestor. With an inactive parent,
    /// SetActive(true) on the child leaves ActiveInHierarchy false and runs no handlers; the
    /// child's enable calls come when the parent is activated.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// On a live, active object Awake and OnEnable run before this returns, so values the caller
    /// sets afterwards come too late for them; Start is only queued. On an object that is not live
    /// nothing runs yet.
    /// </summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        component.Attach(this);
        // Listed before the refresh, so the component's own Awake can already find it through
        // GetComponent.
        _components.Add(component);
        if (_live) World.Lifecycle.Refresh(component, _activeInHierarchy);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding. T may be a base class or an interface, since
    /// the test is a type check.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Removed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object first, then its descendants depth first. Inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Outside a live scene the hierarchy flag is false for every object, so it is consulted
        // only when live; a detached tree is filtered by its children's own flags alone.
        if (!includeInactive && IsLive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Object._activeSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            child.Object.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object first, then its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        // Only a former root sits in the scene's root list. This must run before
        // SetSceneRecursive, which may replace Scene with the new parent's.
        if (oldParent == null) Scene?.RemoveRoot(this);
        if (Parent != null) SetSceneRecursive(Parent.Scene);
        else Scene?.AddRoot(this);
        // Joining a live parent makes the whole subtree live first, so the refresh below can
        // activate it.
        if (Parent != null && Parent._live && !_live) MarkLiveOnly(Parent.Scene!);
        if (_live) RefreshActivation();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.Object.SetSceneRecursive(scene);
    }

    internal void RefreshComponent(Component c)
    {
        if (_live) World.Lifecycle.Refresh(c, _activeInHierarchy);
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy flag here and below, then runs enable/disable calls.
    /// Flags are settled for the whole subtree first, so an Awake or OnEnable already sees its
    /// children as active.
    /// </summary>
    internal void RefreshActivation()
    {
        // Lists are pooled as a stack because handlers may call SetActive and re-enter here; a
        // nested call finds this list already taken and uses another.
        var scratch = World.ActivationScratch;
        var changed = scratch.Count > 0 ? scratch.Pop() : new List<SceneObject>();
        SettleActivation(changed);
        for (int i = 0; i < changed.Count; i++)
        {
            var o = changed[i];
            // A handler run for an earlier entry may have destroyed this object.
            if (o.IsDestroyed) continue;
            if (!o._activeInHierarchy) World.Routines.StopAllOn(o);
            // index loop: handlers may add components
            for (int k = 0; k < o._components.Count; k++)
                World.Lifecycle.Refresh(o._components[k], o._activeInHierarchy);
        }
        changed.Clear();
        scratch.Push(changed);
    }

    /// <summary>
    /// Parents are settled before children, so each test can rely on the parent's flag, and the
    /// list comes out parent first. Activating A above an active-self child B yields A, B; if B is
    /// switched off itself, only A.
    /// </summary>
    void SettleActivation(List<SceneObject> changed)
    {
        var active = _live && !IsDestroyed && _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (active != _activeInHierarchy)
        {
            _activeInHierarchy = active;
            changed.Add(this);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Object.SettleActivation(changed);
    }

    /// <summary>Makes a detached tree part of the running world: awake and enable calls follow.</summary>
    internal void MakeLive(Scene scene)
    {
        Scene = scene;
        _live = true;
        // Descendants need their live flag before activation is settled, or they would count as
        // inactive and miss their Awake.
        foreach (var child in Transform.Children) child.Object.MarkLiveOnly(scene);
        RefreshActivation();
    }

    void MarkLiveOnly(Scene scene)
    {
        Scene = scene;
        _live = true;
        foreach (var child in Transform.Children) child.Object.MarkLiveOnly(scene);
    }

    internal void RemoveComponent(Component c)
    {
        c.Removed = true;
        _components.Remove(c);
    }

    /// <summary>Tears this object and its children down now: disable and destroy calls, then unlink.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Runs backwards because each destroyed child unlinks itself from this transform, shifting
        // the ones after it.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Object.DestroyNow();
        if (_live)
        {
            _activeInHierarchy = false;
            World.Routines.StopAllOn(this);
            // Every component is disabled before any gets OnDestroy, so an OnDestroy handler finds
            // its siblings already disabled. IsDestroyed is still false during both passes.
            foreach (var c in _components) World.Lifecycle.Refresh(c, false);
            foreach (var c in _components) World.Lifecycle.Destroyed(c);
        }
        IsDestroyed = true;
        // Covers objects that were never live, whose components skipped Destroyed; from here on
        // GetComponent finds none of them.
        foreach (var c in _components) c.Removed = true;
        Transform.SetParentRaw(null);
        Scene?.RemoveRoot(this);
        _live = false;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
