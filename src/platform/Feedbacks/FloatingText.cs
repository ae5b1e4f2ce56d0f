namespace Slingline.Platform;

/// <summary>
/// A short-lived text in the world that rises and fades, then removes its object. The host draws it
/// facing the camera at its transform, <see cref="size"/> units tall, in <see cref="CurrentColor"/>.
/// </summary>
public sealed class FloatingText : Component, IUpdate
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Letter height in world units.</summary>
    public float size = 0.5f;
    /// <summary>Seconds until it is gone.</summary>
    public float lifetime = 1f;
    /// <summary>World units per second upward.</summary>
    public float riseSpeed = 1f;
    /// <summary>Fade out over the second half of the lifetime.</summary>
    public bool fadeOut = true;
    public bool useUnscaledTime;

    /// <summary>Seconds since it appeared.</summary>
    public float Age { get; private set; }
    public float Opacity => fadeOut && lifetime > 0 ? Mathx.Clamp01(2 * (1 - Age / lifetime)) : 1;
    public Color CurrentColor => new(color.R, color.G, color.B, color.A * Opacity);

    /// <summary>Starts its life over (a text that is reused).</summary>
    public void Restart() => Age = 0;

    public void Update()
    {
        var dt = useUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Age += dt;
        Transform.Position += new System.Numerics.Vector3(0, riseSpeed * dt, 0);
        if (Age >= lifetime) World.Destroy(Object);
    }
}
