using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Collects what a frame draws in one pass over the loaded scenes: the renderers (opaque and
/// see-through apart), the drawing camera, the first light, world labels and the top-level canvases.
/// Lists are reused, so the walk allocates nothing.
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

    public void Collect(World world)
    {
        Opaque.Clear();
        Transparent.Clear();
        WorldLabels.Clear();
        Canvases.Clear();
        Particles.Clear();
        Trails.Clear();
        Camera = null;
        Light = null;
        var scenes = world.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int r = 0; r < roots.Count; r++) Visit(roots[r], insideCanvas: false);
        }
        SortCanvases();
    }

    void Visit(SceneObject o, bool insideCanvas)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer m when m.IsActiveAndEnabled:
                    if (m.material != null && m.material.Color.A < 0.999f) Transparent.Add(m);
                    else Opaque.Add(m);
                    break;
                case Camera c when c.IsActiveAndEnabled:
                    // the same choice as Camera.Main: the highest depth, the first of equals
                    if (Camera == null || c.depth > Camera.depth) Camera = c;
                    break;
                case Light l when l.IsActiveAndEnabled:
                    Light ??= l;
                    break;
                case ParticleSystem p when p.IsActiveAndEnabled && p.particleCount > 0:
                    Particles.Add(p);
                    break;
                case TrailRenderer t when t.IsActiveAndEnabled:
                    Trails.Add(t);
                    break;
                case WorldLabel w when w.IsActiveAndEnabled:
                    WorldLabels.Add(w);
                    break;
                case Canvas cv when cv.IsActiveAndEnabled && !insideCanvas:
                    Canvases.Add(cv);
                    insideCanvas = true;
                    break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].Object, insideCanvas);
    }

    // stable insertion sort: equal orders keep scene order, and nothing is allocated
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
