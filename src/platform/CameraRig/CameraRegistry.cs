namespace Slingline.Platform.CameraRig;

/// <summary>The world's active virtual cameras and which of them is live.</summary>
public sealed class CameraRegistry : IWorldService
{
    readonly EnabledList<VirtualCamera> _cameras = new();
    World? _world;
    int _stamp;
    int _updatedFrame = -1;

    void IWorldService.Attach(World world) => _world = world;

    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>The camera to show: highest priority, then most recently activated.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in _cameras)
                if (best == null || c.Priority > best.Priority || c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)
                    best = c;
            return best;
        }
    }

    /// <summary>The highest priority among active cameras other than <paramref name="except"/>.</summary>
    public int? HighestPriority(VirtualCamera? except = null)
    {
        int? top = null;
        foreach (var c in _cameras)
            if (c != except && (top == null || c.Priority > top.Value)) top = c.Priority;
        return top;
    }

    internal void Add(VirtualCamera c)
    {
        _cameras.Add(c);
        Touch(c);
    }

    internal void Remove(VirtualCamera c) => _cameras.Remove(c);
    internal void Touch(VirtualCamera c) => c.ActivationStamp = ++_stamp;

    /// <summary>Updates every active camera once per frame, however many brains ask.</summary>
    public void UpdateCameras(float deltaTime)
    {
        var frame = _world?.Time.FrameCount ?? 0;
        if (frame == _updatedFrame) return;
        _updatedFrame = frame;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            try { c.UpdateState(deltaTime); }
            catch (Exception e) { _world?.ReportException(e, c, "camera update"); }
        }
    }
}
