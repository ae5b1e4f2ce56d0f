using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Slingline.Bench.RaylibBare;

/// <summary>
/// `raylib-bare DRAWLIST.json [SCREENSHOT.png]`: opens a window of the list's size, draws its meshes
/// for the list's number of frames with one simple lit shader and no frame-rate cap, and prints one
/// line of figures. The screenshot of the last frame is there to check it draws what the game does.
/// </summary>
internal static unsafe class Program
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + (1.0 - ambient) * d * lightColor), colDiffuse.a);
        }
        """;

    static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2) { Console.Error.WriteLine("usage: raylib-bare DRAWLIST.json [SCREENSHOT.png]"); return 2; }
        DrawList list;
        try { list = DrawList.Read(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"raylib-bare: {args[0]}: {e.Message}");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("raylib-bare: no display");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(list.Width, list.Height, "raylib bare");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("raylib-bare: the window could not be opened"); return 1; }
        try { return Draw(list, args.Length > 1 ? Path.GetFullPath(args[1]) : null); }
        finally { Raylib.CloseWindow(); }
    }

    static int Draw(DrawList list, string? screenshot)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(list.LightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), list.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), list.Ambient, ShaderUniformDataType.Float);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        // raylib's own generators; the cylinder is moved to be centred like the game's (the matrix does that)
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var sphere = Raylib.GenMeshSphere(0.5f, 10, 16);
        var cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 20);
        var plane = Raylib.GenMeshPlane(10, 10, 1, 1);
        var meshes = new Mesh[list.Items.Count];
        var twoSided = new bool[list.Items.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            var item = list.Items[i];
            switch (item.Shape)
            {
                case "Box": meshes[i] = cube; break;
                case "Sphere": case "Capsule": meshes[i] = sphere; break;
                case "Cylinder": meshes[i] = cylinder; break;
                case "Plane": meshes[i] = plane; break;
                default: meshes[i] = Upload(item); twoSided[i] = true; break;
            }
        }

        var camera = new Camera3D(list.CameraPosition, list.CameraTarget, list.CameraUp, list.FovY, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(list.Near, list.Far);
        var background = new Color((byte)(list.Background.X * 255), (byte)(list.Background.Y * 255), (byte)(list.Background.Z * 255), (byte)255);
        var frame = new double[list.Frames];
        var draw = new double[list.Frames];
        for (int f = 0; f < list.Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshes.Length; i++)
            {
                var c = list.Items[i].Color;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
                if (twoSided[i]) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(meshes[i], material, list.Items[i].Matrix);
                if (twoSided[i]) Rlgl.EnableBackfaceCulling();
            }
            Raylib.EndMode3D();
            long t1 = Stopwatch.GetTimestamp();
            if (screenshot != null && f == list.Frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            draw[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            frame[f] = (t2 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(frame);
        Console.WriteLine(FormattableString.Invariant(
            $"bare: frames={list.Frames} draw_calls={meshes.Length} frame_mean={frame.Average():F3} frame_p99={frame[Math.Max(0, (int)Math.Ceiling(frame.Length * 0.99) - 1)]:F3} draw_mean={draw.Average():F3}"));
        return 0;
    }

    /// <summary>A run-time mesh (a rope tube), uploaded once; the game re-uploads its tubes every frame.</summary>
    static Mesh Upload(DrawList.Item item)
    {
        int vc = item.Vertices.Length / 3, ic = item.Indices.Length;
        var mesh = new Mesh
        {
            VertexCount = vc,
            TriangleCount = ic / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(item.Vertices.Length * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(item.Normals.Length * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort))),
        };
        item.Vertices.CopyTo(new Span<float>(mesh.Vertices, item.Vertices.Length));
        item.Normals.CopyTo(new Span<float>(mesh.Normals, item.Normals.Length));
        item.Indices.CopyTo(new Span<ushort>(mesh.Indices, ic));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
