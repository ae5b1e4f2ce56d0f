using Raylib_cs;
using Slingline.Platform;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: the scene through the main camera, then world labels, then the
/// screen interface. It reads the world and changes nothing in it.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    static readonly Raylib_cs.Color NoCameraBackground = new(30, 32, 40, 255);

    readonly SceneWalker _walker = new();
    readonly Gpu _gpu;
    readonly MeshPass _meshes;
    TextDrawer? _text;
    UIDrawer? _ui;

    /// <summary>Draw calls of the last frame: meshes plus interface elements.</summary>
    public int DrawCalls { get; private set; }

    readonly Task<(FontAtlas? Regular, FontAtlas? Bold)> _fonts;

    /// <param name="fonts">The faces being rasterised (<see cref="TextDrawer.Rasterise"/>), started as early as the host can.</param>
    public FrameRenderer(Task<(FontAtlas? Regular, FontAtlas? Bold)> fonts, DrawRecorder? recorder = null)
    {
        _fonts = fonts;
        _gpu = new Gpu { Recorder = recorder };
        _meshes = new MeshPass(_gpu);
    }

    public void Draw(World world)
    {
        if (_text == null)
        {
            _text = new TextDrawer(_gpu, _fonts);
            _ui = new UIDrawer(_gpu, _text);
        }
        if (_world != world)
        {
            // the frame of a load takes the room its scene's frames will need (a method, not a
            // lambda: one capturing the world would be made on every draw)
            world.Scenes.SceneLoaded += OnSceneLoaded;
            _world = world;
            Prepare(world);
        }
        _gpu.BeginFrame();
        _walker.Collect(world);
        var camera = _walker.Camera;
        _gpu.Clear(camera != null ? Colors.ToRaylib(camera.backgroundColor with { A = 1 }) : NoCameraBackground);
        if (camera?.GetComponent<Atmosphere>() is { } air)
            _gpu.GradientV(0, 0, world.Screen.Width, world.Screen.Height,
                Colors.ToRaylib(air.zenithColor with { A = 1 }), Colors.ToRaylib(air.horizonColor with { A = 1 }));
        var meshCalls = 0;
        if (camera != null)
        {
            _meshes.Draw(_walker, camera);
            meshCalls = _meshes.DrawCalls;
        }
        _ui!.DrawWorldLabels(_walker.WorldLabels, camera);
        _ui.DrawCanvases(_walker.Canvases, world.Screen);
        DrawCalls = meshCalls + _ui.DrawCalls;
        _gpu.EndFrame();
    }

    World? _world;

    void OnSceneLoaded(Scene _) => Prepare(_world!);

    void Prepare(World world)
    {
        _walker.Collect(world, inView: false);
        _meshes.Prepare(_walker);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _text?.Dispose();
    }
}
