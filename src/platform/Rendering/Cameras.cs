namespace Slingline.Platform;

/// <summary>The world's enabled cameras, so finding the drawing one needs no walk over the scenes.</summary>
public sealed class Cameras : IWorldService
{
    readonly List<Camera> _enabled = new();

    internal List<Camera> Enabled => _enabled;

    public void Attach(World world) { }

    internal void Add(Camera c)
    {
        if (!_enabled.Contains(c)) _enabled.Add(c);
    }

    internal void Remove(Camera c) => _enabled.Remove(c);
}
