using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Toolkit.Playground;

/// <summary>Throws a body from this object's place along its forward, for knocking things over.</summary>
public sealed class Launcher : Component
{
    public Rigidbody? projectile;
    public float speed = 12;

    [SceneCallable]
    public void Launch()
    {
        var p = projectile ?? throw new InvalidOperationException($"Launcher on '{World.PathOf(Object)}' has no projectile");
        p.Position = Transform.Position;
        p.Velocity = Transform.Forward * speed;
        p.AngularVelocity = Vector3.Zero;
    }
}
