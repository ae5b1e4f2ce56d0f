using Slingline.Platform;

namespace Slingline.Game.Toolkit.Playground;

/// <summary>Shows <see cref="flash"/> on a renderer for a moment when called, then its own material again.</summary>
public sealed class FlashMaterial : Component, IAwake, IUpdate
{
    public MeshRenderer? target;
    public Material? flash;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float duration = 0.25f;

    Material? _normal;
    float _left;

    public void Awake() => _normal = target?.material;

    [SceneCallable]
    public void Flash()
    {
        var t = target ?? throw new InvalidOperationException($"FlashMaterial on '{World.PathOf(Object)}' has no target");
        t.material = flash;
        _left = duration;
    }

    /// <summary>For contact relays: a flash per touch.</summary>
    [SceneCallable]
    public void FlashOnContact(Contact contact) => Flash();

    public void Update()
    {
        if (_left <= 0) return;
        _left -= World.Time.DeltaTime;
        if (_left <= 0 && target != null) target.material = _normal;
    }
}
