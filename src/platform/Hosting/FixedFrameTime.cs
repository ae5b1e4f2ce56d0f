namespace Slingline.Platform;

/// <summary>The same frame time every frame, so a run is reproducible for a given seed.</summary>
public sealed class FixedFrameTime : IFrameTimeSource
{
    public FixedFrameTime(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
    public float NextFrameTime() => Seconds;
}
