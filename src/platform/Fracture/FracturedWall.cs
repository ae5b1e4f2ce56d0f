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
    public float fragmentLifetime;
    public float shrinkDuration = 0.5f;

    readonly List<Rigidbody> _fragments = new();
    readonly List<Vector3> _restScales = new();
    float _age;

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<Rigidbody> Fragments => _fragments;

    /// <summary>Makes every fragment a dynamic body. Calling it again re-arms them and restarts the lifetime.</summary>
    public void Initialize()
    {
        _fragments.Clear();
        _restScales.Clear();
        var renderers = new List<MeshRenderer>();
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var o = r.Object;
            var body = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
            body.isKinematic = false;
            body.useGravity = useGravity;
            body.mass = fragmentMass;
            body.freezeRotation = false;
            if (o.GetComponent<Collider>() == null) AddCollider(o, r);
            _fragments.Add(body);
            _restScales.Add(o.Transform.LocalScale);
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
