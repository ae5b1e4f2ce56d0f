using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle calls come through the capability interfaces
/// in Lifecycle.cs. Public fields and fields marked <see cref="SerializedAttribute"/> are tuning
/// fields read from scene files.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    // kept beside the object: reading a component's transform touches one object less
    Transform? _transform;
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;   // OnEnable ran and OnDisable has not yet
    internal bool StartQueued;
    internal int ListMembership;  // bit per world update list this component sits in
    internal int EnabledIndex = -1; // place in the one EnabledList a service keeps it in while enabled

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object ?? NotAttached();

    // out of line, so the getter above stays small enough to inline everywhere
    SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => _transform ?? Object.Transform;
    public World World => Object.World;
    public bool IsAttached => _object != null;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        _transform = owner.Transform;
    }

    /// <summary>Enabled components receive per-frame calls while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => EnableCalled;
    public bool IsDestroyed => _object == null || _object.IsDestroyed || Removed;
    internal bool Removed;

    public string Name => _object?.Name ?? "";
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Object.TryGetComponent(out component!);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a waiting routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Instantiate(template, position, rotation, parent);
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => World.Instantiate(template, parent);
    public void Destroy(SceneObject target, float delay = 0) => World.Destroy(target, delay);
    public void Destroy(Component target) => World.Destroy(target);

    /// <summary>
    /// Copies this component's fields for a clone. References into the copied tree are remapped by
    /// the cloner afterwards; everything else is shared or copied as the field's type says.
    /// </summary>
    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._object = null;
        c._transform = null;
        c.Awoken = c.Started = c.EnableCalled = c.StartQueued = c.Removed = false;
        c.ListMembership = 0;
        c.EnabledIndex = -1;
        return c;
    }

    /// <summary>
    /// The reference, or the error a missing one is (a programming error that ends the current
    /// handler): which component on which object lacks what.
    /// </summary>
    protected T Require<T>(T? value, string name) where T : class
        => value ?? throw MissingReference(name);

    /// <inheritdoc cref="Require{T}(T, string)"/>
    protected T Require<T>(T? value, string name) where T : struct
        => value ?? throw MissingReference(name);

    InvalidOperationException MissingReference(string name) => new($"{GetType().Name} on '{World.PathOf(Object)}': {name} is missing");

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}

