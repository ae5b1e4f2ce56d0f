/*
 * Supplies the component and data types that the tests read from JSON, and ContentFixture, a
 * temporary folder with a world over it. A test puts its files, then touches Test, World or Read,
 * which makes the world with this assembly handed to it; the same world is used from then on.
 * Files the world reads at its start must be put before that.
 */
using System.Numerics;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Serialization;

public enum Ease { Linear, OutQuad, InOutSine }

public struct Segment
{
    public Vector3 from;
    public Vector3 to;
    public float width;
}

public sealed class Wave
{
    public float height = 1;
    public Curve? shape;
    public Transform? anchor;
}

/// <summary>A component with one field of every kind scene files hold.</summary>
public sealed class Everything : Component
{
    public bool flag;
    /// <summary>
    /// A new object starts at 3, so a test can tell a count that nothing wrote from one set to 0.
    /// </summary>
    public int count = 3;
    public long big;
    public byte small;
    public float speed = 1.5f;
    public double precise;
    public string? label = "none";
    public Ease ease;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color color = Color.White;
    public Curve? curve;
    public int[] numbers = Array.Empty<int>();
    public List<Vector3> points = new();
    public List<string> names = new();
    public Segment segment;
    public Wave? wave;
    public List<Wave> waves = new();
    public SceneObject? target;
    public Transform? anchor;
    public Rigidbody? body;
    public Everything? other;
    public List<Transform> path = new();
    public SceneObject? prefab;
    public Material? material;
    /// <summary>
    /// Private, but marked to be in scene files; Secret lets tests read it.
    /// </summary>
    [Serialized] float _secret = 2;
    /// <summary>
    /// Public, but left out of scene files, so a freshly loaded object has 7.
    /// </summary>
    [NotSerialized] public int runtimeOnly = 7;
    public float Secret => _secret;
}

public class BaseTuning : Component
{
    public float baseSpeed = 1;
    [Serialized] protected int _baseHidden;
    public int BaseHidden => _baseHidden;
}

public sealed class DerivedTuning : BaseTuning
{
    public float extra;
}

/// <summary>A content folder with a world that can read from it, made on first use (after the files it starts with are in).</summary>
public sealed class ContentFixture : IDisposable
{
    readonly TempDir _dir = new();
    TestWorld? _test;

    public ContentFixture()
    {
        Directory.CreateDirectory(Root);
    }

    public string Root => Path.Combine(_dir.Path, "content");
    public string DataDir => Path.Combine(_dir.Path, "data");
    public TestWorld Test => _test ??= new TestWorld(Root, DataDir, 1, typeof(Everything).Assembly);
    public World World => Test.World;

    /// <summary>Writes a file under the content folder ("templates/Chunk.json").</summary>
    public string Put(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        // The path may name folders that do not exist yet; CreateDirectory does nothing for those
        // that do.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    public List<SceneObject> Read(string json) => SceneFile.ReadText(World, json, "test.json");

    public void Dispose()
    {
        // Asks _test, not Test, so that a fixture whose world was not used does not make one now.
        // The world goes before the folder it works in.
        _test?.Dispose();
        _dir.Dispose();
    }
}

public sealed class Link
{
    public int value;
    /// <summary>
    /// A field of its own type, so links can nest to any depth or form a ring.
    /// </summary>
    public Link? next;
}

public sealed class Chain : Component
{
    public Link? head;
}

/// <summary>A data asset type another package would register a loader for.</summary>
public sealed class Palette
{
    public List<Color> colors = new();
    public string title = "";
    public SceneObject? block;
}

public sealed class Painter : Component
{
    public Palette? palette;
}
