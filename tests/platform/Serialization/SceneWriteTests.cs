/*
 * Checks the writing half of the scene format, chiefly by sending objects through SceneFile and
 * reading the result back. The tests hold it to three promises: a round trip keeps values and
 * references, the text leaves out what equals a default or a template, and a failed write leaves
 * the old file as it was. Objects come either from sample text or from CreateDetached in the
 * fixture's world, and the same world is normally passed to the writer, because it is there that
 * assets and templates are looked up.
 */
using System.Numerics;
using System.Text.Json;

namespace Slingline.Platform.Tests.Serialization;

public class SceneWriteTests
{
    /// <summary>
    /// Goes through real files. The first read may normalise the sample text, so the byte
    /// comparison is between the first and second written file, not with the sample.
    /// </summary>
    [Fact]
    public void Read_write_read_gives_the_same_objects_and_writing_again_the_same_bytes()
    {
        using var f = new ContentFixture();
        Samples.PutAssets(f);
        var path = Path.Combine(f.Root, "scenes", "Rich.json");
        SceneFile.Write(path, f.Read(Samples.Rich), f.World);
        var first = File.ReadAllBytes(path);
        var reread = SceneFile.Read(f.World, path);
        Samples.AssertRich(f, reread);
        SceneFile.Write(path, reread, f.World);
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Equal(first, File.ReadAllBytes(path)); // and nothing else left behind
        // The writer uses a temporary file beside the target; finding Rich.json alone shows that
        // neither of the two writes left one behind.
        Assert.Equal(new[] { "Rich.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Picks values that are easy to lose in text: quotes and a line break in a name, tiny and long
    /// floats, NaN and infinities, which JSON has no number for, a null string, and characters
    /// outside ASCII.
    /// </summary>
    [Fact]
    public void Objects_made_in_code_survive_a_round_trip()
    {
        using var f = new ContentFixture();
        var a = f.World.CreateDetached("A \"quoted\"\n");
        a.Tag = "Player";
        a.Layer = 9;
        a.Transform.LocalPosition = new Vector3(0.1f, -1e-7f, 12345.678f);
        a.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        a.Transform.LocalScale = new Vector3(1, 2, 0.5f);
        var e = (Everything)a.AddComponent(new Everything
        {
            speed = float.NaN, precise = double.NegativeInfinity, color = new Color(0.3f, 0.51f, 1f / 3f, 0.5f),
            ease = (Ease)2, label = null, v4 = new Vector4(float.MaxValue, float.Epsilon, -0f, 1),
            curve = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(2, 3)),
            names = new List<string> { "ünïcode ✓", "" },
        });
        var child = f.World.CreateDetached("Child");
        child.Transform.SetParentRaw(a.Transform);
        var rb = child.AddComponent<Rigidbody>();
        rb.Enabled = false;
        e.body = rb;
        // The list names a child and the object that owns the component, so references have to
        // work both downwards and back to the owner.
        e.path = new List<Transform> { child.Transform, a.Transform };

        var b = f.Read(SceneFile.WriteText(new[] { a }, f.World))[0];
        Assert.Equal((a.Name, "Player", 9), (b.Name, b.Tag, b.Layer));
        Assert.Equal(a.Transform.LocalPosition, b.Transform.LocalPosition);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared. The tolerance allows for rounding, while position and scale above and below
        // must match exactly.
        Assert.True(MathF.Abs(Quaternion.Dot(a.Transform.LocalRotation, b.Transform.LocalRotation)) > 0.999999f);
        Assert.Equal(a.Transform.LocalScale, b.Transform.LocalScale);
        var be = b.GetComponent<Everything>()!;
        Assert.True(float.IsNaN(be.speed));
        Assert.Equal((double.NegativeInfinity, e.color, Ease.InOutSine, null, e.v4), (be.precise, be.color, be.ease, be.label, be.v4));
        Assert.Equal(e.curve!.Keys, be.curve!.Keys);
        Assert.Equal(e.names, be.names);
        var brb = b.Transform.GetChild(0).Object.GetComponent<Rigidbody>()!;
        Assert.False(brb.Enabled);
        // Compares identity: the reference must lead to the Rigidbody that was just read, not to
        // the one on the first object or to a second instance.
        Assert.Same(brb, be.body);
        Assert.Equal(new[] { brb.Transform, b.Transform }, be.path);
    }

    /// <summary>
    /// What is left out returns as the default on reading, so the writer must compare with the same
    /// defaults the reader starts from. An untouched Rigidbody shrinks to its type alone.
    /// </summary>
    [Fact]
    public void Fields_equal_to_the_defaults_are_left_out()
    {
        using var f = new ContentFixture();
        var a = f.World.CreateDetached("A");
        a.AddComponent<Rigidbody>();
        var e = a.AddComponent<Everything>();
        e.count = 4;
        e.wave = new Wave { height = 1, anchor = a.Transform };
        using var doc = JsonDocument.Parse(SceneFile.WriteText(new[] { a }, f.World));
        var obj = doc.RootElement.GetProperty("objects")[0];
        Assert.Equal(new[] { "name", "components" }, obj.EnumerateObject().Select(p => p.Name));
        var comps = obj.GetProperty("components");
        Assert.Equal(new[] { "type" }, comps[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "type", "count", "wave" }, comps[1].EnumerateObject().Select(p => p.Name));
        // The comparison also goes into nested values. The wave was given height 1, which is the
        // default, so just its anchor is written although the wave as a whole differs.
        Assert.Equal(new[] { "anchor" }, comps[1].GetProperty("wave").EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Matches raw text with its spaces and line breaks, because parsing the JSON would hide the
    /// layout. It also fixes the newline at the end of the file.
    /// </summary>
    [Fact]
    public void The_layout_keeps_vectors_and_references_on_one_line()
    {
        using var f = new ContentFixture();
        var a = f.World.CreateDetached("A");
        a.Transform.LocalPosition = new Vector3(0, 1.5f, -2);
        a.AddComponent(new Everything { anchor = a.Transform, numbers = new[] { 1, 2 } });
        var text = SceneFile.WriteText(new[] { a }, f.World);
        Assert.Contains("\n      \"position\": [0, 1.5, -2],\n", text);
        Assert.Contains("\"anchor\": {\"ref\": \"A\"}", text);
        Assert.Contains("\"numbers\": [1, 2]", text);
        Assert.EndsWith("}\n", text);
    }

    /// <summary>
    /// The first column picks a case in the switch of the test below, so a new row needs a matching
    /// case there. Index 1 in two of the paths comes from the Everything that the test adds first,
    /// which takes index 0.
    /// </summary>
    public static TheoryData<string, string, string> Unwritable => new()
    {
        { "outside", "$.objects[0].components[0].target", "refers to 'Other', which is outside the written objects" },
        { "inside template", "$.objects[0].components[0].anchor", "refers to 'Point/Tip' inside template 'Point'; only a template's root can be named" },
        { "unnamed asset", "$.objects[0].components[0].material", "this Material is not a named asset" },
        { "hidden by a sibling", "$.objects[0].components[0].target", "refers to 'A/Twin', which can't be found by its path: an earlier sibling has the same name" },
        { "unregistered component", "$.objects[0].components[1]", "is not one scene files can name" },
        { "cycle", "$.objects[0].components[1].head.next.next", "this Link contains itself" },
    };

    /// <summary>
    /// Stands for a component type that the scene format has no name for.
    /// </summary>
    sealed class Unregistered : Component { }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void What_the_format_cannot_hold_fails_naming_the_place_and_leaves_the_old_file(string kind, string path, string problem)
    {
        using var f = new ContentFixture();
        f.Put("templates/Point.json", """{"objects": [{"name": "Point", "children": [{"name": "Tip"}]}]}""");
        var a = f.World.CreateDetached("A");
        var e = a.AddComponent<Everything>();
        switch (kind)
        {
            case "outside": e.target = f.World.CreateDetached("Other"); break;
            // Takes the child from the loaded template itself, not from a copy of it. A file can
            // name a template but has no way to name an object within one.
            case "inside template": e.anchor = f.World.Assets.Get<SceneObject>("Point").Transform.GetChild(0); break;
            case "unnamed asset": e.material = new Material(); break;
            case "hidden by a sibling":
                // The first Twin takes the path A/Twin. The target is the second, and writing that
                // path would silently lead a reader to the wrong object.
                f.World.CreateDetached("Twin").Transform.SetParentRaw(a.Transform);
                var twin = f.World.CreateDetached("Twin");
                twin.Transform.SetParentRaw(a.Transform);
                e.target = twin;
                break;
            case "unregistered component": a.AddComponent(new Unregistered()); break;
            case "cycle":
                // Two links point at each other. Starting from head, next is the second link and
                // next.next is the first again, which is where the path in the table ends.
                var link = new Link { next = new Link() };
                link.next.next = link;
                a.AddComponent(new Chain { head = link });
                break;
        }
        var file = f.Put("scenes/Old.json", "OLD");
        var ex = Assert.Throws<SceneFormatException>(() => SceneFile.Write(file, new[] { a }, f.World));
        Assert.Equal((file, path), (ex.File, ex.JsonPath));
        Assert.Contains(problem, ex.Problem);
        // The failure comes from the content, and the old file must outlive it untouched. The
        // check after this one makes sure that no half-written file stays beside it.
        Assert.Equal("OLD", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_a_format_error_and_leaves_the_old_file()
    {
        using var f = new ContentFixture();
        // the longest name a file may have: the temporary file beside it can't be made
        var file = f.Put("scenes/" + new string('o', 250) + ".json", "OLD");
        // The name is 250 letters plus the five of ".json", 255 in all, so Put can still create it
        // but a longer name beside it can't be made. The system's error has to arrive as a format
        // error.
        var ex = Assert.Throws<SceneFormatException>(() => SceneFile.Write(file, new[] { f.World.CreateDetached("A") }, f.World));
        Assert.StartsWith("file could not be written", ex.Problem);
        Assert.Equal("OLD", File.ReadAllText(file));
    }

    [Fact]
    public void Template_copies_are_written_as_templates_with_only_what_differs()
    {
        using var f = new ContentFixture();
        f.Put("templates/Chunk.json", SceneTemplateTests.Chunk);
        var text = SceneFile.WriteText(f.Read(SceneTemplateTests.Level), f.World);
        using var doc = JsonDocument.Parse(text);
        var objects = doc.RootElement.GetProperty("objects");
        // The first copy differs from Chunk in name and position, so nothing else is listed.
        // Comparing compact text also fixes the order of the keys.
        Assert.Equal("""{"template":"Chunk","name":"Chunk 0","position":[0,0,10]}""", Compact(objects[0]));
        Assert.Equal("""{"template":"Chunk","name":"Chunk 1","active":false,"position":[0,0,20],"components":[{"type":"BoxCollider","isTrigger":true},{"type":"Everything","label":"second","other":{"ref":"Chunk 0","component":"Everything"}},{"type":"SphereCollider","radius":2}],"children":[{"name":"Extra"}]}""",
            Compact(objects[1]));
        Assert.Equal("""{"template":"Chunk","name":"Inner"}""", Compact(objects[2].GetProperty("children")[0]));
        SceneTemplateTests.AssertLevel(f, f.Read(text));
        // Writing what was read back must give the same text, or saving an unchanged level would
        // alter its file.
        Assert.Equal(text, SceneFile.WriteText(f.Read(text), f.World));
    }

    /// <summary>
    /// The tie to the template must come from Instantiate as well as from reading a file. The copy
    /// sits under a plain object, so a template entry is also expected among children.
    /// </summary>
    [Fact]
    public void Copies_instantiated_in_code_are_written_as_templates_too()
    {
        using var f = new ContentFixture();
        f.Put("templates/Chunk.json", SceneTemplateTests.Chunk);
        var level = f.World.CreateDetached("Level");
        var chunk = f.World.Instantiate(f.World.Assets.Get<SceneObject>("Chunk"), new Vector3(0, 0, 5), Quaternion.Identity, level.Transform);
        chunk.Name = "Chunk 0";
        var text = SceneFile.WriteText(new[] { level }, f.World);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("""{"name":"Level","children":[{"template":"Chunk","name":"Chunk 0","position":[0,0,5]}]}""", Compact(doc.RootElement.GetProperty("objects")[0]));
    }

    [Fact]
    public void Copies_of_a_template_the_writing_world_does_not_hold_are_written_in_full()
    {
        using var f = new ContentFixture();
        using var other = new ContentFixture();
        f.Put("templates/Chunk.json", SceneTemplateTests.Chunk);
        var copy = f.Read("""{"objects": [{"template": "Chunk", "name": "C"}]}""")[0];
        // The copy was read in one world and is written for another that has no Chunk. A template
        // entry would be dangling there, so the writer spells the objects out.
        var text = SceneFile.WriteText(new[] { copy }, other.World);
        Assert.DoesNotContain("\"template\"", text);
        var back = other.Read(text)[0];
        // The anchor pointed into the copy, and after being spelled out it must find the newly
        // read child.
        Assert.Same(back.Transform.GetChild(0), back.GetComponent<Everything>()!.anchor);
    }

    /// <summary>
    /// Serialising an element drops the whitespace of the file and keeps the order of its keys, so
    /// expected text fits on one line whatever the layout.
    /// </summary>
    static string Compact(JsonElement e) => JsonSerializer.Serialize(e);
}
