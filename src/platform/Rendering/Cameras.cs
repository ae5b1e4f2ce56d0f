namespace Slingline.Platform;

/// <summary>The world's enabled cameras, so finding the drawing one needs no walk over the scenes.</summary>
public sealed class Cameras : IWorldService
{
    readonly EnabledList<Camera> _enabled = new();
    int _stamp;

    internal EnabledList<Camera> Enabled => _enabled;

    public void Attach(World world) { }

    internal void Add(Camera c)
    {
        if (_enabled.Add(c)) c.EnabledStamp = ++_stamp;
    }

    internal void Remove(Camera c) => _enabled.Remove(c);
}
