using Slingline.Platform;
using Slingline.Platform.Particles;

namespace Slingline.Game.Flow;

/// <summary>
/// While the level's fever bar is full the player glows: its trail grows wide, long and golden. So a
/// fever is seen in play, not only on the bar.
/// </summary>
public sealed class FeverGlow : Component, IStart, IUpdate
{
    public TrailRenderer? Trail;
    /// <summary>The trail's colour at its head during a fever.</summary>
    public Color FeverColor = new(1f, 0.85f, 0.2f, 0.95f);
    /// <summary>How much wider and longer the trail is during a fever.</summary>
    public float Grow = 2.2f;

    FeverBar? fever;
    bool glowing;
    float width, time;
    Color colour;

    /// <summary>A fever is on now.</summary>
    public bool Glowing => glowing;

    public void Start() => fever = World.FindFirst<FeverBar>();

    public void Update()
    {
        var trail = Trail;
        if (trail == null) return;
        bool on = fever is { IsDestroyed: false, reachedMax: true };
        if (on == glowing) return;
        glowing = on;
        if (on)
        {
            (width, time, colour) = (trail.startWidth, trail.time, trail.startColor);
            trail.startWidth = width * Grow;
            trail.time = time * Grow;
            trail.startColor = FeverColor;
        }
        else (trail.startWidth, trail.time, trail.startColor) = (width, time, colour);
    }
}
