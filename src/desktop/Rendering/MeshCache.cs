using Slingline.Platform;
using PMesh = Slingline.Platform.Mesh;

namespace Slingline.Desktop.Rendering;

/// <summary>GPU copies of the game's run-time meshes; those not drawn for a while are freed.</summary>
internal sealed class MeshCache : IDisposable
{
    const int KeepFrames = 120;
    readonly Gpu _gpu;
    readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<PMesh> _stale = new();
    // freed GPU meshes, and those made ahead while a scene loads, for the next new mesh
    readonly Stack<GpuMesh> _spare = new();
    int _frame;

    public MeshCache(Gpu gpu) { _gpu = gpu; }

    public GpuMesh? Get(PMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu)) _meshes[mesh] = gpu = _spare.Count > 0 ? _spare.Pop() : new GpuMesh(_gpu);
        gpu.LastUsedFrame = _frame;
        return gpu.Sync(mesh, mirrorX: true) ? gpu : null;
    }

    /// <summary>Room for this many more meshes without garbage: map entries and GPU meshes to take.</summary>
    public void Reserve(int more)
    {
        _meshes.EnsureCapacity(_meshes.Count + more);
        _stale.Capacity = Math.Max(_stale.Capacity, _meshes.Count + more);
        while (_spare.Count < more) _spare.Push(new GpuMesh(_gpu));
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames == 0) FreeUnusedSince(_frame - KeepFrames);
    }

    /// <summary>
    /// While a scene loads: frees the copies of meshes that none of the given renderers (the new
    /// draw list's) holds, so the scene before lets go of its meshes at once.
    /// </summary>
    public void KeepOnly(List<MeshRenderer> opaque, List<MeshRenderer> transparent)
    {
        Keep(opaque);
        Keep(transparent);
        FreeUnusedSince(_frame);
    }

    void Keep(List<MeshRenderer> renderers)
    {
        foreach (var r in renderers)
            if (r.mesh != null && _meshes.TryGetValue(r.mesh, out var gpu)) gpu.LastUsedFrame = _frame;
    }

    void FreeUnusedSince(int frame)
    {
        foreach (var (mesh, gpu) in _meshes)
            if (gpu.LastUsedFrame < frame) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            var gpu = _meshes[mesh];
            gpu.Dispose();
            _meshes.Remove(mesh);
            _spare.Push(gpu);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        _spare.Clear();
    }
}
