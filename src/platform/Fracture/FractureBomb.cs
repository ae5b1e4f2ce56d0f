using System.Numerics;

namespace Slingline.Platform.Fracture;

/// <summary>
/// Pushes the fragments of fractured walls away from a point: each fragment within the radius gets a
/// velocity change along the line from the centre (tilted up by <see cref="upwardBias"/>), strongest
/// at the centre and falling off linearly to nothing at the radius.
/// </summary>
public sealed class FractureBomb : Component
{
    public float radius = 5f;
    /// <summary>Velocity change at the centre, in units per second.</summary>
    public float strength = 8f;
    public float upwardBias = 0.3f;
    /// <summary>Random share by which each fragment's push may differ (0: none).</summary>
    public float variation = 0.2f;
    /// <summary>Largest tumble given to a fragment at the centre, in radians per second.</summary>
    public float spin = 4f;
    /// <summary>The walls it breaks; empty: every initialised wall in the world.</summary>
    public List<FracturedWall> targets = new();

    /// <summary>Fragments pushed by the last explosion.</summary>
    public int LastAffected { get; private set; }

    /// <summary>Explodes at the bomb's position with its own settings, now or after <paramref name="delay"/> seconds.</summary>
    public void Explode(float delay = 0)
    {
        if (delay <= 0) Explode(Transform.Position, strength, radius);
        else StartRoutine(Later(delay));
    }

    IEnumerator<Wait> Later(float delay)
    {
        yield return Wait.Seconds(delay);
        Explode(Transform.Position, strength, radius);
    }

    /// <summary>Explodes at <paramref name="center"/>; returns how many fragments were pushed.</summary>
    public int Explode(Vector3 center, float force, float range)
    {
        var walls = targets.Count > 0 ? targets : World.FindAll<FracturedWall>();
        int affected = 0;
        foreach (var wall in walls)
        {
            if (wall == null || !wall.IsInitialized) continue;
            var fragments = wall.Fragments;
            for (int i = 0; i < fragments.Count; i++)
            {
                var body = fragments[i];
                if (body.IsDestroyed || !body.Object.ActiveInHierarchy || body.isKinematic) continue;
                var offset = body.Transform.Position - center;
                var distance = offset.Length();
                if (distance > range) continue;
                var away = distance < 1e-4f ? Vector3.UnitY : offset / distance;
                var dir = Vector3.Normalize(away + Vector3.UnitY * upwardBias);
                var falloff = range <= 0 ? 1 : 1 - distance / range;
                var jitter = 1 + variation * (float)(World.Random.NextDouble() * 2 - 1);
                body.AddForce(dir * (force * falloff * jitter), ForceMode.VelocityChange);
                // a little tumble, so pieces do not fly off flat
                if (spin > 0)
                    body.AddTorque(RandomAxis() * (spin * falloff), ForceMode.VelocityChange);
                affected++;
            }
        }
        LastAffected = affected;
        return affected;
    }

    Vector3 RandomAxis()
    {
        var r = World.Random;
        var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }
}
