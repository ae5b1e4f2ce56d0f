using System.Numerics;

namespace Slingline.Platform.Fracture;

/// <summary>
/// A wall broken in advance: every object below this one with a mesh renderer is a fragment.
/// <see cref="Initialize"/> turns the fragments into free rigid bodies (a box or sphere collider is
/// added where a fragment has none). With a <see cref="fragmentLifetime"/>, fragments shrink away
/// after it and are switched off, so debris does not pile up.
/// </summary>
public sealed class FracturedWall : Component, IUpdate
{
    public float fragmentMass = 0.5f;
    public bool useGravity = true;
    /// <summary>Seconds after initialisation before the fragments shrink; 0 keeps them.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float fragmentLifetime;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float shrinkDuration = 0.5f;

    readonly List<Rigidbody> _fragments = new();
    readonly List<Vector3> _restScales = new();
    float _age;

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<Rigidbody> Fragments => _fragments;

    readonly List<MeshRenderer> _renderers = new();
    bool _prepared;

    /// <summary>
    /// Gives the fragments their bodies and colliders, still asleep, and takes room for them in the
    /// physics, so that breaking the wall in play makes no garbage. Call it while the scene loads
    /// (the wall's owner does it on waking); <see cref="Initialize"/> does it when it was not done.
    /// </summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _renderers.Clear();
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(_renderers, includeInactive: true);
        _fragments.Clear();
        _restScales.Clear();
        foreach (var r in _renderers)
        {
            var o = r.Object;
            _fragments.Add(o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>());
            if (o.GetComponent<Collider>() == null) AddCollider(o, r);
            _restScales.Add(o.Transform.LocalScale);
        }
        World.Physics.Reserve(_fragments.Count);
    }

    /// <summary>Makes every fragment a dynamic body. Calling it again re-arms them and restarts the lifetime.</summary>
    public void Initialize()
    {
        Prepare();
        for (int i = 0; i < _fragments.Count; i++)
        {
            var body = _fragments[i];
            if (body.IsDestroyed) continue;
            body.isKinematic = false;
            body.useGravity = useGravity;
            body.mass = fragmentMass;
            body.freezeRotation = false;
        }
        _age = 0;
        IsInitialized = true;
    }

    static void AddCollider(SceneObject o, MeshRenderer r)
    {
        if (r.shape == PrimitiveShape.Sphere && r.mesh == null)
        {
            o.AddComponent<SphereCollider>();
            return;
        }
        var box = o.AddComponent<BoxCollider>();
        if (r.mesh is { VertexCount: > 0 } mesh && !r.worldSpaceMesh)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                min = Vector3.Min(min, mesh.Vertices[i]);
                max = Vector3.Max(max, mesh.Vertices[i]);
            }
            box.size = max - min;
            box.center = (min + max) / 2;
        }
    }

    public void Update()
    {
        if (!IsInitialized || fragmentLifetime <= 0) return;
        _age += World.Time.DeltaTime;
        if (_age <= fragmentLifetime) return;
        var left = shrinkDuration <= 0 ? 0 : 1 - (_age - fragmentLifetime) / shrinkDuration;
        for (int i = 0; i < _fragments.Count; i++)
        {
            var f = _fragments[i];
            if (f.IsDestroyed || !f.Object.ActiveSelf) continue;
            if (left <= 0) f.Object.SetActive(false);
            else f.Transform.LocalScale = _restScales[i] * left;
        }
    }
}
