/*
 * Fills a world with fixed content that exercises the renderer: primitives, a hand-made mesh,
 * particles, a trail, a world label and a canvas. Build is the entry point, and the demo program
 * hands it over as the callback that makes the scene. It leans on Shape for solid objects, Element
 * for canvas rectangles and Ribbon for the mesh. After that the scene runs by itself, with Orbit
 * moving the comet on every update. Positions, colours and particle seeds are constants, so a
 * change to one of them changes the picture that is expected.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Demo;

/// <summary>
/// A scene whose picture is known: unlit pure red at +x and pure blue at −x, a pure green image in
/// the top-left corner, lit shapes in the middle, text, a world label and a run-time mesh.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Build gives this to the camera as its background, so it is the colour to expect where
    /// nothing is drawn.
    /// </summary>
    public static readonly Color Sky = new(0.53f, 0.75f, 0.92f);

    public static void Build(World world)
    {
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -8);
        // The position has to be set first, because the direction is worked out from where the
        // camera stands. From (0, 3, -8) to (0, 0.5, 2) it drops 2.5 over a distance of 10, about
        // 14 degrees downwards.
        cam.Transform.LookAt(new Vector3(0, 0.5f, 2));
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Sky;
        camera.fieldOfView = 60;

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(new Vector3(50, 30, 0));
        sun.AddComponent<Light>();

        Shape(world, "Ground", PrimitiveShape.Plane, new Vector3(0, -0.5f, 10), Vector3.One, new Color(0.35f, 0.6f, 0.35f));
        Shape(world, "Platform", PrimitiveShape.Box, new Vector3(0, -0.25f, 2), new Vector3(3, 0.5f, 6), new Color(0.8f, 0.8f, 0.82f));
        // Unlit keeps the sun from shading the red and the blue, so the picture can be checked for
        // the pure colours.
        Shape(world, "Right", PrimitiveShape.Box, new Vector3(2.2f, 0.5f, 0), Vector3.One, new Color(1, 0, 0), unlit: true);
        Shape(world, "Left", PrimitiveShape.Box, new Vector3(-2.2f, 0.5f, 0), Vector3.One, new Color(0, 0, 1), unlit: true);
        Shape(world, "Ball", PrimitiveShape.Sphere, new Vector3(0, 0.5f, 1), Vector3.One, new Color(1, 0.8f, 0.1f));
        Shape(world, "Pill", PrimitiveShape.Capsule, new Vector3(-0.9f, 1f, 4), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.6f, 0.3f, 0.8f));
        Shape(world, "Drum", PrimitiveShape.Cylinder, new Vector3(0.9f, 0.5f, 4), new Vector3(0.8f, 0.5f, 0.8f), new Color(0.2f, 0.6f, 0.9f));

        var ribbon = world.CreateObject("Ribbon");
        var r = ribbon.AddComponent<MeshRenderer>();
        r.mesh = Ribbon();
        // Ribbon returns vertices that are world positions already, so the object's own transform
        // must not be applied to them.
        r.worldSpaceMesh = true;
        r.material = new Material { Color = new Color(0.9f, 0.4f, 0.1f) };

        var sparks = world.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(1.2f, 0.2f, 1);
        // Turning by -90 degrees about x points the object's +z axis straight up.
        sparks.Transform.Rotation = Mathx.Euler(new Vector3(-90, 0, 0));
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1, 0.9f, 0.2f);
        ps.colorOverLifetime = true;
        // The end colour has an alpha of 0, so sparks fade out while they turn orange. It needs
        // colorOverLifetime, set just above.
        ps.endColor = new Color(1, 0.3f, 0, 0);
        ps.startSpeed = 2.5f;
        ps.rateOverTime = 60;
        ps.gravityModifier = 0.3f;
        ps.trails = true;
        // A fixed seed keeps the sparks the same from run to run. The confetti has its own seed
        // for the same reason.
        ps.randomSeed = 7;

        var confetti = world.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(-1.2f, 1.5f, 1);
        var cf = confetti.AddComponent<ParticleSystem>();
        cf.renderMode = ParticleRenderMode.Mesh;
        cf.meshShape = PrimitiveShape.Box;
        cf.startSize = 0.12f;
        cf.startSpeed = 1.5f;
        cf.shape = ParticleShape.Sphere;
        cf.randomStartColor = true;
        cf.startColor = new Color(1, 0.2f, 0.4f);
        cf.startColorB = new Color(0.2f, 0.5f, 1f);
        cf.angularSpeed = 360;
        cf.rateOverTime = 40;
        cf.randomSeed = 3;

        var comet = world.CreateObject("Comet");
        // Without Orbit the comet would stand still and its trail would have no length.
        comet.AddComponent<Orbit>();
        var trail = comet.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.25f;
        trail.startColor = new Color(0.3f, 1f, 0.9f);

        var floating = world.CreateObject("Floating");
        floating.Transform.Position = new Vector3(0, 1.6f, 1);
        var wl = floating.AddComponent<WorldLabel>();
        wl.text = "+1 <color=#FFE000>PERFECT</color>";

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Both anchors and the pivot are (0, 1), the top-left corner, so the 200 by 100 green
        // marker fits exactly into the corner of the canvas.
        var marker = Element(world, canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 100));
        marker.AddComponent<UIImage>().color = new Color(0, 1, 0);
        var title = Element(world, canvas.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(700, 160));
        title.Transform.LocalPosition = new Vector3(0, -120, 0);
        var tl = title.AddComponent<Label>();
        tl.text = "<b>LEVEL</b> <size=150%>3</size>";
        tl.fontSize = 90;
        var bar = Element(world, canvas.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 40));
        bar.Transform.LocalPosition = new Vector3(0, -300, 0);
        var back = bar.AddComponent<UIImage>();
        back.color = new Color(0, 0, 0, 0.35f);
        back.cornerRadius = 20;
        // The anchors span the whole parent, so a size of zero adds nothing and the fill is as
        // large as the bar, 800 by 40. With a fill amount of 0.6, 480 of the 800 units show.
        var fill = Element(world, bar.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero);
        var fi = fill.AddComponent<UIImage>();
        fi.color = new Color(1, 0.85f, 0.2f);
        fi.fillMethod = FillMethod.Horizontal;
        fi.fillAmount = 0.6f;
        var button = Element(world, canvas.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 160));
        button.Transform.LocalPosition = new Vector3(0, 140, 0);
        var bi = button.AddComponent<UIImage>();
        bi.color = new Color(0.15f, 0.7f, 0.3f);
        bi.cornerRadius = 40;
        button.AddComponent<UIButton>();
        var bl = world.CreateObject("Text", button.Transform).AddComponent<Label>();
        bl.text = "NEXT LEVEL";
        bl.fontSize = 64;
        bl.bold = true;
    }

    /// <summary>Circles above the platform so its trail has something to follow.</summary>
    sealed class Orbit : Component, IUpdate
    {
        /// <summary>
        /// The position comes from the world's clock alone, so equal frame times give an equal
        /// path. A turn takes 2π / 2.5, about 2.5 seconds. At time 0 the comet is at (1.6, 1.3, 3);
        /// x stays within ±1.6, z between 1.8 and 4.2, and y bobs between 1.0 and 1.6 twice a turn.
        /// </summary>
        public void Update()
        {
            var t = World.Time.Time * 2.5f;
            Transform.Position = new Vector3(MathF.Cos(t) * 1.6f, 1.3f + 0.3f * MathF.Sin(2 * t), 3 + MathF.Sin(t) * 1.2f);
        }
    }

    /// <summary>
    /// Makes a root object, so the local scale is also its scale in the world. Every call creates
    /// its own Material, so recolouring one shape leaves the others alone.
    /// </summary>
    static void Shape(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, bool unlit = false)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = new Material { Color = color, Unlit = unlit };
    }

    /// <summary>
    /// Gives back an object that has a rectangle but nothing to show. The caller adds an image or a
    /// label, and moves it if the default position won't do.
    /// </summary>
    static SceneObject Element(World world, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size)
    {
        var o = world.CreateObject("UI", parent);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = aMin;
        r.anchorMax = aMax;
        r.pivot = pivot;
        r.size = size;
        return o;
    }

    /// <summary>A curved strip in world space, like a rope tube seen from the side.</summary>
    static Mesh Ribbon()
    {
        // The strip has n cross-sections of two vertices and n - 1 quads of two triangles: 48
        // vertices and 138 indices for 24. It must be at least 2, since t is divided by n - 1.
        const int n = 24;
        var m = new Mesh { Vertices = new Vector3[2 * n], Normals = new Vector3[2 * n], Indices = new ushort[6 * (n - 1)] };
        for (int i = 0; i < n; i++)
        {
            // t runs from 0 to 1 with both ends included. The lower edge starts at (-1.5, 2.2, 3),
            // rises to nearly 2.8 midway and comes back to 2.2 at x = 1.5.
            var t = i / (float)(n - 1);
            var p = new Vector3(-1.5f + 3 * t, 2.2f + 0.6f * MathF.Sin(t * MathF.PI), 3);
            m.Vertices[2 * i] = p;
            m.Vertices[2 * i + 1] = p + new Vector3(0, 0.15f, 0);
            // The normals point to -z, the side the camera is on.
            m.Normals[2 * i] = m.Normals[2 * i + 1] = new Vector3(0, 0, -1);
        }
        for (int i = 0, k = 0; i < n - 1; i++)
        {
            // Even numbers are the lower edge and odd ones the upper. The first quad gives the
            // triangles 0, 1, 2 and 2, 1, 3, which share an edge and wind the same way; swapping
            // two indices of one would turn it to face the other way. The last quad ends at vertex
            // 47.
            ushort a = (ushort)(2 * i), b = (ushort)(a + 1), c = (ushort)(a + 2), d = (ushort)(a + 3);
            m.Indices[k++] = a; m.Indices[k++] = b; m.Indices[k++] = c;
            m.Indices[k++] = c; m.Indices[k++] = b; m.Indices[k++] = d;
        }
        // The counts are separate from the array lengths and have to be set too. MarkChanged comes
        // last, when the data is complete.
        m.VertexCount = 2 * n;
        m.IndexCount = 6 * (n - 1);
        m.MarkChanged();
        return m;
    }
}
