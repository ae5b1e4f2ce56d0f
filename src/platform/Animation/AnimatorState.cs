namespace Slingline.Platform.Animation;

/// <summary>A named state: how long one run of it lasts and whether it repeats.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop, float speed)
    {
        Name = name; Length = length; Loop = loop; Speed = speed;
    }

    public string Name { get; }
    /// <summary>Seconds of one run at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
}
