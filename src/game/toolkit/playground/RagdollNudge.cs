using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ragdoll;

namespace Slingline.Game.Toolkit.Playground;

/// <summary>
/// Tips a ragdoll over its feet when called: a still, balanced body keeps standing after its
/// weights change until something touches it, so a key that makes it limp shows nothing without this.
/// </summary>
public sealed class RagdollNudge : Component
{
    public RagdollController? ragdoll;
    /// <summary>Which way it tips, in the world.</summary>
    public Vector3 direction = Vector3.UnitX;

    /// <summary>Gives the highest limb <paramref name="speed"/> along <see cref="direction"/>, the limbs below less, the lowest none.</summary>
    [SceneCallable]
    public void Nudge(float speed)
    {
        var r = ragdoll ?? throw new InvalidOperationException($"RagdollNudge on '{World.PathOf(Object)}' has no ragdoll");
        var muscles = r.muscles;
        if (muscles.Count == 0) return;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var m in muscles)
        {
            low = MathF.Min(low, m.rigidbody.Position.Y);
            high = MathF.Max(high, m.rigidbody.Position.Y);
        }
        var span = MathF.Max(high - low, 1e-3f);
        foreach (var m in muscles) m.rigidbody.Velocity += Mathx.NormalizedOrZero(direction) * speed * ((m.rigidbody.Position.Y - low) / span);
    }
}
