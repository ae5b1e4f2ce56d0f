using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>Spins its object about its own axes at a constant rate.</summary>
public sealed class Rotate : Component, IUpdate
{
    /// <summary>Degrees per second about each local axis at speed 1.</summary>
    public Vector3 eulerAngles;
    public float speed;

    public void Update() => Transform.Rotate(eulerAngles * (speed * World.Time.DeltaTime));
}
