using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Collects what a frame draws from the world's draw list: the renderers (opaque and see-through
/// apart, the see-through ones farthest first), the drawing camera, the first light, world labels
/// and the top-level canvases. Lists are reused, so this allocates nothing. For a frame it leaves
/// out the mesh renderers of groups that stood still out of view (<see cref="RendererGroups"/>);
/// the rest are still checked one by one when drawn.
/// </summary>
internal sealed class SceneWalker
{
    public readonly List<MeshRenderer> Opaque = new(256);
    public readonly List<MeshRenderer> Transparent = new(64);
    public readonly List<WorldLabel> WorldLabels = new(32);
    public readonly List<Canvas> Canvases = new(8);
    public readonly List<ParticleSystem> Particles = new(32);
    public readonly List<TrailRenderer> Trails = new(16);
    public Camera? Camera { get; private set; }
    public Light? Light { get; private set; }

    readonly RendererGroups _groups = new();

    /// <param name="inView">Only renderers that may be in the camera's view; else all of them (to prepare for a scene).</param>
    public void Collect(World world, bool inView = true)
    {
        Opaque.Clear();
        Transparent.Clear();
        WorldLabels.Clear();
        Canvases.Clear();
        Particles.Clear();
        Trails.Clear();
        Camera = Camera.Main(world);
        Light = null;
        // the world's enabled drawn components, in the order they were first enabled (at a load,
        // scene order): a level's thousands of other objects are not visited
        var drawn = world.Lifecycle.Drawn;
        inView &= Camera != null;
        if (inView) _groups.Update(drawn, Camera!);
        else _groups.Prepare(drawn.Count);
        for (int i = 0; i < drawn.Count; i++)
        {
            if (inView && !_groups.MayBeVisible(i)) continue;
            switch (drawn[i].Component)
            {
                case MeshRenderer m:
                    if (m.material != null && m.material.Color.A < 0.999f) Transparent.Add(m);
                    else Opaque.Add(m);
                    break;
                case Light l:
                    Light ??= l;
                    break;
                case ParticleSystem p when p.particleCount > 0:
                    Particles.Add(p);
                    break;
                case TrailRenderer t:
                    Trails.Add(t);
                    break;
                case WorldLabel w:
                    WorldLabels.Add(w);
                    break;
                case Canvas cv when !InsideCanvas(cv):
                    Canvases.Add(cv);
                    break;
            }
        }
        SortCanvases();
        if (Camera != null) SortFarToNear(Camera.Transform.Position);
    }

    float[] _distances = new float[64];

    // see-through surfaces blend over what is behind them: the farthest first
    void SortFarToNear(Vector3 eye)
    {
        int n = Transparent.Count;
        if (n < 2) return;
        if (_distances.Length < n) _distances = new float[Math.Max(n, _distances.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var r = Transparent[i];
            var centre = r.TryGetWorldBounds(out var c, out _) ? c : r.DrawMatrix.Translation;
            _distances[i] = Vector3.DistanceSquared(centre, eye);
        }
        for (int i = 1; i < n; i++)
        {
            var r = Transparent[i];
            var d = _distances[i];
            int j = i - 1;
            while (j >= 0 && _distances[j] < d) { Transparent[j + 1] = Transparent[j]; _distances[j + 1] = _distances[j]; j--; }
            Transparent[j + 1] = r;
            _distances[j + 1] = d;
        }
    }

    // a canvas inside another is drawn as part of that one
    static bool InsideCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // stable insertion sort: equal orders keep the draw list's order, and nothing is allocated
    void SortCanvases()
    {
        for (int i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            int j = i - 1;
            while (j >= 0 && Canvases[j].sortingOrder > c.sortingOrder) { Canvases[j + 1] = Canvases[j]; j--; }
            Canvases[j + 1] = c;
        }
    }
}
