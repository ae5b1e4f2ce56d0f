using System.Numerics;

namespace Slingline.Platform.Ragdoll;

/// <summary>
/// An active ragdoll built from an animated pose: each direct child of <see cref="pose"/> becomes
/// a limb (a box or sphere body from its first mesh) joined by a ball joint to the root limb
/// <see cref="rootPart"/>; muscles and pins drive the limbs towards the animation every physics
/// step. With every pin at 1 the animated pose is drawn; an unpinned limb is drawn where the
/// physics puts it (blended by its mapping weight).
/// </summary>
public sealed class RagdollController : Component, IAwake, IFixedUpdate, ILateUpdate, IDestroy
{
    /// <summary>The animated pose: its children are the limbs.</summary>
    public Transform? pose;
    /// <summary>The name of the child of <see cref="pose"/> the other limbs hang from.</summary>
    public string rootPart = "Body";
    /// <summary>Mass of the whole ragdoll, shared out by limb volume.</summary>
    public float mass = 6;
    /// <summary>Physics layer of the limbs.</summary>
    public int layer;
    /// <summary>A body the limbs pass through (the character's own capsule).</summary>
    public Rigidbody? ignoreBody;
    /// <summary>How fast a muscle at full weight turns its limb towards the pose, per second.</summary>
    public float muscleSpring = 25;
    public float limbFriction = 0.8f;

    readonly List<Muscle> _muscles = new();
    SceneObject? _root;

    public IReadOnlyList<Muscle> muscles => _muscles;
    /// <summary>The scene object holding the limbs, beside the character.</summary>
    public SceneObject? LimbRoot => _root;

    public void Awake() => Build();

    void Build()
    {
        var p = pose ?? throw new InvalidOperationException($"RagdollController on '{World.PathOf(Object)}' has no pose");
        Transform? rootT = null;
        foreach (var child in p.Children)
            if (child.Object.Name == rootPart) rootT = child;
        if (rootT == null) throw new InvalidOperationException($"RagdollController on '{World.PathOf(Object)}': the pose has no part '{rootPart}'");

        var root = World.CreateDetached(Object.Name + " Ragdoll");
        _root = root;
        float volume = 0;
        var rootMuscle = AddLimb(root, rootT, null, ref volume);
        foreach (var child in p.Children)
            if (!ReferenceEquals(child, rootT) && child.Object.ActiveSelf) AddLimb(root, child, rootMuscle, ref volume);
        for (int i = 0; i < _muscles.Count; i++)
        {
            var b = _muscles[i].rigidbody;
            b.mass = volume > 0 ? mass * b.mass / volume : mass / _muscles.Count;
        }
        World.AddToScene(root, Object.Scene);
        if (ignoreBody != null)
            for (int i = 0; i < _muscles.Count; i++) World.Physics.IgnoreCollision(ignoreBody, _muscles[i].rigidbody);
    }

    Muscle AddLimb(SceneObject root, Transform part, Muscle? parent, ref float volume)
    {
        var mesh = part.Object.GetComponentInChildren<MeshRenderer>()
            ?? throw new InvalidOperationException($"RagdollController on '{World.PathOf(Object)}': part '{part.Object.Name}' has no mesh to take a shape from");
        var mt = mesh.Transform;
        var size = Vector3.Abs(mt.LossyScale);
        var limb = World.CreateObject(part.Object.Name, root.Transform);
        limb.Layer = layer;
        limb.Transform.Position = mt.Position;
        limb.Transform.Rotation = part.Rotation;
        var body = limb.AddComponent<Rigidbody>();
        body.freezeRotation = false;
        body.angularDrag = 0.5f;
        Collider collider;
        if (mesh.shape == PrimitiveShape.Sphere)
        {
            var r = 0.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            collider = (Collider)limb.AddComponent(new SphereCollider { radius = r });
            body.mass = 4.19f * r * r * r;
        }
        else
        {
            // the mesh's size in the limb's frame
            var local = Vector3.Abs(Vector3.Transform(size, Quaternion.Inverse(part.Rotation) * mt.Rotation));
            collider = (Collider)limb.AddComponent(new BoxCollider { size = local });
            body.mass = local.X * local.Y * local.Z;
        }
        collider.friction = limbFriction;
        volume += body.mass;

        var muscle = new Muscle(part, body, parent, part.InverseTransformPoint(mt.Position));
        if (parent != null)
        {
            // a part that is its own mesh (a head) hangs from the point nearest its parent; others from their pivot
            var at = ReferenceEquals(mt, part) ? collider.ClosestPoint(parent.rigidbody.Transform.Position) : part.Position;
            limb.AddComponent(new BallJoint { connectedBody = parent.rigidbody, anchor = limb.Transform.InverseTransformPoint(at) });
        }

        var visual = World.CreateObject("Visual", limb.Transform);
        muscle.Visual = visual.Transform;
        var renderers = new List<MeshRenderer>();
        part.Object.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            muscle.Animated.Add(r);
            var copy = World.CreateObject(r.Object.Name, visual.Transform);
            copy.Transform.Position = r.Transform.Position;
            copy.Transform.Rotation = r.Transform.Rotation;
            copy.Transform.LocalScale = r.Transform.LossyScale;
            var cr = copy.AddComponent<MeshRenderer>();
            cr.shape = r.shape;
            cr.material = r.material;
            cr.mesh = r.mesh;
            cr.castShadows = r.castShadows;
        }
        visual.SetActive(false);
        _muscles.Add(muscle);
        return muscle;
    }

    public void FixedUpdate()
    {
        var dt = World.Time.FixedDeltaTime;
        if (!(dt > 0)) return;
        for (int i = 0; i < _muscles.Count; i++) Drive(_muscles[i], dt);
    }

    void Drive(Muscle m, float dt)
    {
        var body = m.rigidbody;
        if (!body.IsActiveAndEnabled) return;
        var rot = body.Rotation;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        var parent = m.parent;
        var muscle = Math.Clamp(m.muscleWeight, 0, 1);
        if (parent != null && muscle > 0)
        {
            // the rotation that puts this limb where the pose has it relative to its parent limb
            var wanted = parent.rigidbody.Rotation * Quaternion.Inverse(parent.target.Rotation) * m.target.Rotation;
            var wParent = parent.rigidbody.AngularVelocity;
            var rel = w - wParent;
            rel = Vector3.Lerp(rel, PhysicsWorld.AngularStep(rot, wanted) / dt, Math.Clamp(muscle * muscleSpring * dt, 0, 1));
            rel /= 1 + MathF.Max(0, m.muscleDamper) * muscle * 10 * dt;
            w = wParent + rel;
        }
        var pin = Math.Clamp(m.pinWeight, 0, 1);
        if (pin > 0)
        {
            v = Vector3.Lerp(v, (m.TargetPosition - body.Position) / dt, pin);
            w = Vector3.Lerp(w, PhysicsWorld.AngularStep(rot, m.target.Rotation) / dt, pin);
        }
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    public void LateUpdate()
    {
        for (int i = 0; i < _muscles.Count; i++)
        {
            var m = _muscles[i];
            var visual = m.Visual;
            if (visual == null || visual.Object.IsDestroyed) continue;
            var loose = m.pinWeight < 1;
            if (visual.Object.ActiveSelf != loose)
            {
                visual.Object.SetActive(loose);
                for (int k = 0; k < m.Animated.Count; k++) m.Animated[k].Enabled = !loose;
            }
            if (!loose) continue;
            var limb = m.rigidbody.Transform;
            var map = Math.Clamp(m.mappingWeight, 0, 1);
            visual.Position = Vector3.Lerp(m.TargetPosition, limb.Position, map);
            visual.Rotation = Quaternion.Slerp(m.target.Rotation, limb.Rotation, map);
        }
    }

    /// <summary>
    /// Sets the weights of the muscle whose target is <paramref name="target"/> and of every muscle
    /// hanging from it, directly or not.
    /// </summary>
    public void SetMuscleWeightsRecursive(Transform target, float muscleWeight, float pinWeight, float mappingWeight, float muscleDamper)
    {
        Muscle? start = null;
        for (int i = 0; i < _muscles.Count; i++)
            if (ReferenceEquals(_muscles[i].target, target) || ReferenceEquals(_muscles[i].rigidbody.Transform, target)) start = _muscles[i];
        if (start == null) throw new ArgumentException($"'{target.Object.Name}' is not a limb of the ragdoll on '{World.PathOf(Object)}'", nameof(target));
        for (int i = 0; i < _muscles.Count; i++)
        {
            var m = _muscles[i];
            if (!Below(m, start)) continue;
            m.muscleWeight = muscleWeight;
            m.pinWeight = pinWeight;
            m.mappingWeight = mappingWeight;
            m.muscleDamper = muscleDamper;
        }
    }

    static bool Below(Muscle m, Muscle start)
    {
        for (Muscle? x = m; x != null; x = x.parent)
            if (ReferenceEquals(x, start)) return true;
        return false;
    }

    public void OnDestroy()
    {
        if (_root != null && !_root.IsDestroyed) World.Destroy(_root);
    }
}
