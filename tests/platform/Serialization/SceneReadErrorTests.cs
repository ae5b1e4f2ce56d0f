/*
 * Feeds malformed scene, template and material JSON to the reader and pins down the
 * SceneFormatException that comes back: its File, its JsonPath and its Problem text. A table
 * drives the bulk of the cases through one theory, while separate tests cover syntax errors,
 * missing files, faults inside a template or material, and templates that loop. A test puts the
 * asset files it needs into its own ContentFixture before it reads, because templates and
 * materials are looked up by name during the load. The last test damages a valid scene in 600 ways
 * and asks just that no other exception type escapes.
 */
using System.Text;

namespace Slingline.Platform.Tests.Serialization;

public class SceneReadErrorTests
{
    const string A = """{"name": "A"}""";

    /// <summary>
    /// The doubled dollar sign makes {{components}} the hole, so the single braces of the JSON stay
    /// literal. The text lands in the components array of one object named A, which is why the
    /// expected paths of these rows start at $.objects[0].components[0]. A reference to A in such a
    /// row therefore points back at the object holding the component: a Rigidbody field given
    /// {"ref": "A"} fails because A carries an Everything and no Rigidbody.
    /// </summary>
    static string Obj(string components) => $$"""{"objects": [{"name": "A", "components": [{{components}}]}]}""";

    public static TheoryData<string, string, string> Broken => new()
    {
        { """{"objects": [{"tag": "Player"}]}""", "$.objects[0]", "object has no \"name\"" },
        { """{"objects": [{"name": ""}]}""", "$.objects[0].name", "expected a non-empty name" },
        { """{"objects": [{"name": "A", "postion": [0, 0, 0]}]}""", "$.objects[0].postion", "unknown key 'postion' (did you mean 'position'?)" },
        { """{"objects": [{"name": "A", "name": "B"}]}""", "$.objects[0].name", "key 'name' appears twice" },
        { """{"objects": [{"name": "A", "position": [1, 2]}]}""", "$.objects[0].position", "expected [x, y, z], found an array of 2" },
        { """{"objects": [{"name": "A", "active": "yes"}]}""", "$.objects[0].active", "expected true or false, found \"yes\"" },
        { """{"objects": [{"name": "A", "children": [{"name": "B", "layer": 2.5}]}]}""", "$.objects[0].children[0].layer", "expected a whole number, found 2.5" },
        { """[]""", "$", "expected an object with an \"objects\" array" },
        { """{"objects": [{"name": "A", "tag": "\ud800"}]}""", "$.objects[0].tag", "not valid text (a lone surrogate, or bytes that are not UTF-8)" },
        { """{"objects": [{"name": "A", "\udc00": 1}]}""", "$.objects[0]", "key number 2 is not valid text" },
        { """{"objects": {}}""", "$.objects", "expected an array of objects" },
        { """{"objects": [], "extra": 1}""", "$.extra", "unknown key 'extra'" },
        { Obj("\"Rigidbody\""), "$.objects[0].components[0]", "expected a component object with a \"type\"" },
        { Obj("""{"mass": 2}"""), "$.objects[0].components[0]", "component has no \"type\"" },
        { Obj("""{"type": "Rigidbdy"}"""), "$.objects[0].components[0].type", "unknown component 'Rigidbdy' (did you mean 'Rigidbody'?)" },
        { Obj("""{"type": "String"}"""), "$.objects[0].components[0].type", "unknown component 'String'" },
        { Obj("""{"type": "Rigidbody", "mass": 2, "mass": 3}"""), "$.objects[0].components[0].mass", "key 'mass' appears twice" },
        { Obj("""{"type": "Rigidbody", "mas": 2}"""), "$.objects[0].components[0].mas", "unknown field 'mas' on Rigidbody (did you mean 'mass'?)" },
        { Obj("""{"type": "Rigidbody", "mass": "heavy"}"""), "$.objects[0].components[0].mass", "expected a number, found \"heavy\"" },
        { Obj("""{"type": "Rigidbody", "Velocity": [0, 0, 0]}"""), "$.objects[0].components[0].Velocity", "unknown field 'Velocity'" },
        { Obj("""{"type": "Everything", "runtimeOnly": 1}"""), "$.objects[0].components[0].runtimeOnly", "unknown field 'runtimeOnly'" },
        { Obj("""{"type": "Everything", "speed": 1e39}"""), "$.objects[0].components[0].speed", "1e39 is out of range for a float" },
        { Obj("""{"type": "Everything", "small": 300}"""), "$.objects[0].components[0].small", "300 is out of range for Byte (0 to 255)" },
        { Obj("""{"type": "Everything", "ease": "OutQaud"}"""), "$.objects[0].components[0].ease", "'OutQaud' is not a Ease (one of: Linear, OutQuad, InOutSine) (did you mean 'OutQuad'?)" },
        { Obj("""{"type": "Everything", "ease": 7}"""), "$.objects[0].components[0].ease", "7 is not a Ease value" },
        { Obj("""{"type": "Everything", "color": "orange"}"""), "$.objects[0].components[0].color", "'orange' is not a colour" },
        { Obj("""{"type": "Everything", "label": 5}"""), "$.objects[0].components[0].label", "expected a string, found 5" },
        { Obj("""{"type": "Everything", "points": [[0, 0, 0], [1, 2]]}"""), "$.objects[0].components[0].points[1]", "expected [x, y, z]" },
        { Obj("""{"type": "Everything", "numbers": 3}"""), "$.objects[0].components[0].numbers", "expected an array, found 3" },
        { Obj("""{"type": "Everything", "segment": {"widht": 1}}"""), "$.objects[0].components[0].segment.widht", "unknown field 'widht' on Segment (did you mean 'width'?)" },
        { Obj("""{"type": "Everything", "waves": [{"height": true}]}"""), "$.objects[0].components[0].waves[0].height", "expected a number, found true" },
        { Obj("""{"type": "Everything", "curve": {"keys": [[0]]}}"""), "$.objects[0].components[0].curve.keys[0]", "expected [time, value] or [time, value, inTangent, outTangent]" },
        { Obj("""{"type": "Everything", "curve": {"keys": [[1, 0], [0, 1]]}}"""), "$.objects[0].components[0].curve.keys[1]", "keys must be in order of time" },
        { Obj("""{"type": "Everything", "curve": {"points": []}}"""), "$.objects[0].components[0].curve.points", "unknown key 'points' in a curve" },
        { Obj("""{"type": "Everything", "target": {"ref": "Nowhere/Else"}}"""), "$.objects[0].components[0].target.ref", "dangling reference: no object 'Nowhere/Else' in this file" },
        { Obj("""{"type": "Everything", "anchor": {"ref": "A/Missing"}}"""), "$.objects[0].components[0].anchor.ref", "dangling reference: no object 'A/Missing' in this file" },
        { Obj("""{"type": "Everything", "body": {"ref": "A"}}"""), "$.objects[0].components[0].body", "dangling reference: 'A' has no Rigidbody" },
        { Obj("""{"type": "Everything", "body": {"ref": "A", "component": "Everything"}}"""), "$.objects[0].components[0].body.component", "Everything does not fit a field of type Rigidbody" },
        { Obj("""{"type": "Everything", "other": {"ref": "A", "index": 1}}"""), "$.objects[0].components[0].other", "dangling reference: 'A' has fewer than 2 Everything components" },
        { Obj("""{"type": "Everything", "anchor": {"ref": "A", "component": "Everything"}}"""), "$.objects[0].components[0].anchor.component", "a Transform field takes an object, not a component" },
        { Obj("""{"type": "Everything", "target": "A"}"""), "$.objects[0].components[0].target", "expected {\"ref\": \"path\"}, {\"template\": \"Name\"} or null, found \"A\"" },
        { Obj("""{"type": "Everything", "target": {"path": "A"}}"""), "$.objects[0].components[0].target.path", "unknown key 'path' in a reference" },
        { Obj("""{"type": "Everything", "target": {}}"""), "$.objects[0].components[0].target", "a reference needs \"ref\" or \"template\"" },
        { Obj("""{"type": "Everything", "prefab": {"template": "Nope"}}"""), "$.objects[0].components[0].prefab.template", "template 'Nope' not found (templates/Nope.json)" },
        { Obj("""{"type": "Everything", "material": "Nope"}"""), "$.objects[0].components[0].material", "Material 'Nope' not found (materials/Nope.json)" },
        { Obj("""{"type": "Everything", "material": "../../secret"}"""), "$.objects[0].components[0].material", "'../../secret' is not a valid Material name" },
        { Obj("""{"type": "Everything", "material": {"name": "Body"}}"""), "$.objects[0].components[0].material.name", "unknown key 'name' (an asset is {\"asset\": \"Name\"})" },
        { Obj("""{"type": "Everything", "curve": "Nope"}"""), "$.objects[0].components[0].curve", "Curve 'Nope' not found (curves/Nope.json)" },
        { Obj("""{"type": "MeshRenderer", "mesh": {}}"""), "$.objects[0].components[0].mesh", "a field of type Mesh can't be set from a scene file" },
        { Obj("""{"type": "Rigidbody", "enabled": "no"}"""), "$.objects[0].components[0].enabled", "expected true or false" },
        { """{"objects": [{"template": "Nope"}]}""", "$.objects[0].template", "template 'Nope' not found (templates/Nope.json)" },
        { """{"objects": [{"template": 3}]}""", "$.objects[0].template", "expected a template name" },
        { """{"objects": [{"template": "Point", "components": [{"type": "SphereCollider", "radius": "big"}]}]}""", "$.objects[0].components[0].radius", "expected a number, found \"big\"" },
        { """{"objects": [{"name": "A", "changes": {"Arm": {}}}]}""", "$.objects[0].changes", "only a template entry has \"changes\"" },
        { """{"objects": [{"template": "Post", "changes": []}]}""", "$.objects[0].changes", "expected an object of changes by the path below the copy's root" },
        { """{"objects": [{"template": "Post", "changes": {"Arm/Tpi": {}}}]}""", "$.objects[0].changes['Arm/Tpi']", "template 'Post' has no object 'Tpi' under 'Arm' (did you mean 'Arm/Tip'?)" },
        { """{"objects": [{"template": "Post", "changes": {"Tip": {}}}]}""", "$.objects[0].changes.Tip", "template 'Post' has no object 'Tip' below its root (did you mean 'Arm/Tip'?)" },
        { """{"objects": [{"template": "Post", "changes": {"": {}}}]}""", "$.objects[0].changes['']", "an empty path names the copy's root" },
        { """{"objects": [{"template": "Post", "changes": {"Arm": [1]}}]}""", "$.objects[0].changes.Arm", "expected a change object" },
        { """{"objects": [{"template": "Post", "changes": {"Arm": {"name": "Leg"}}}]}""", "$.objects[0].changes.Arm.name", "unknown key 'name' in a change" },
        { """{"objects": [{"template": "Post", "changes": {"Arm": {"scael": [1, 1, 1]}}}]}""", "$.objects[0].changes.Arm.scael", "unknown key 'scael' in a change (did you mean 'scale'?)" },
        { """{"objects": [{"template": "Post", "changes": {"Arm/Tip": {"components": [{"type": "SphereCollider", "radius": "big"}]}}}]}""", "$.objects[0].changes['Arm/Tip'].components[0].radius", "expected a number, found \"big\"" },
    };

    /// <summary>
    /// Runs once per row of Broken. File and path are compared whole, so a change to how paths are
    /// built or quoted shows up here even when the wording of the problem stays the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_scene_names_the_file_the_json_path_and_the_problem(string json, string path, string problem)
    {
        using var f = new ContentFixture();
        // Has to come before the read: the rows on "changes" expect a complaint about a path
        // inside template Post, and without the template they would stop earlier with "template
        // not found".
        Samples.PutAssets(f);
        var e = Assert.Throws<SceneFormatException>(() => f.Read(json));
        // The text never was a file; test.json is the name the fixture's Read passes on for it,
        // and errors carry that name in place of a path.
        Assert.Equal("test.json", e.File);
        Assert.Equal(path, e.JsonPath);
        // Rows may give just the telling part of the text. The "enabled" row expects "expected
        // true or false", while the "active" row also spells out the value found.
        Assert.Contains(problem, e.Problem);
        // Fixes the layout of the full message as file, path, problem, parted by a colon and a
        // space. The broken template test relies on the same layout for the inner error it finds
        // quoted.
        Assert.StartsWith($"test.json: {path}: ", e.Message);
    }

    [Theory]
    [InlineData("{\"objects\": [\n  {\"name\": \"A\"}\n  {\"name\": \"B\"}\n]}", "bad JSON at line 3, column 3")]
    [InlineData("{\"objects\": [\n  {\"name\": \"A\",", "bad JSON at line 2")]
    [InlineData("", "bad JSON at line 1, column 1")]
    public void Bad_json_syntax_is_reported_with_its_line(string json, string problem)
    {
        using var f = new ContentFixture();
        var e = Assert.Throws<SceneFormatException>(() => f.Read(json));
        // Text that doesn't parse has no tree to point into, so the path stays at the root and the
        // position is given in the problem text.
        Assert.Equal("$", e.JsonPath);
        // Compares the beginning alone, which leaves room for more detail after the position.
        Assert.StartsWith(problem, e.Problem);
    }

    /// <summary>
    /// Reading from disk turns a missing file into the same exception type as bad content, so a
    /// caller has one type to catch. File holds the full path as it was passed in.
    /// </summary>
    [Fact]
    public void A_missing_file_is_a_format_error_naming_it()
    {
        using var f = new ContentFixture();
        var path = Path.Combine(f.Root, "scenes", "Nope.json");
        var e = Assert.Throws<SceneFormatException>(() => SceneFile.Read(f.World, path));
        Assert.Equal(path, e.File);
        Assert.Equal("file not found", e.Problem);
    }

    /// <summary>
    /// An error inside a template surfaces as an error of the scene that uses it: File and JsonPath
    /// give the entry in the scene, and Problem quotes the whole inner message with the template's
    /// own file and path.
    /// </summary>
    [Fact]
    public void A_broken_template_is_reported_with_both_files_and_the_place_inside_the_template()
    {
        using var f = new ContentFixture();
        // The size has two numbers where three are needed. Put returns the path of the file it
        // wrote, which the expected message below needs for the inner error.
        var template = f.Put("templates/Chunk.json", """{"objects": [{"name": "Chunk", "components": [{"type": "BoxCollider", "size": [1, 1]}]}]}""");
        var e = Assert.Throws<SceneFormatException>(() => f.Read("""{"objects": [{"name": "A"}, {"template": "Chunk"}]}"""));
        // The template entry is the second object, after the sound object A, so the index is 1 and
        // the path ends at the key that names the template.
        Assert.Equal(("test.json", "$.objects[1].template"), (e.File, e.JsonPath));
        Assert.Contains($"template 'Chunk' is broken: {template}: $.objects[0].components[0].size: expected [x, y, z]", e.Problem);
        // the broken template is not kept: once fixed, it loads
        f.Put("templates/Chunk.json", """{"objects": [{"name": "Chunk"}]}""");
        Assert.Equal("Chunk", f.Read("""{"objects": [{"template": "Chunk"}]}""")[0].Name);
    }

    /// <summary>
    /// The loop runs through two different kinds of use: Loop names Via in a component's prefab
    /// field, and Via names Loop as a child entry. Loading Loop thus asks for Loop again while it
    /// is still being loaded, and a check on direct self-use alone would miss it.
    /// </summary>
    [Fact]
    public void A_template_that_uses_itself_is_an_error_not_an_endless_load()
    {
        using var f = new ContentFixture();
        f.Put("templates/Loop.json", """{"objects": [{"name": "Loop", "components": [{"type": "Everything", "prefab": {"template": "Via"}}]}]}""");
        f.Put("templates/Via.json", """{"objects": [{"name": "Via", "children": [{"template": "Loop"}]}]}""");
        var e = Assert.Throws<SceneFormatException>(() => f.Read("""{"objects": [{"template": "Loop"}]}"""));
        // Searches the full message, since the error can be wrapped by the template entries it
        // passes on its way out.
        Assert.Contains("template 'Loop' uses itself", e.Message);
    }

    /// <summary>
    /// A scene may list any number of roots, but a template entry stands for one object, so two
    /// roots leave no single object to copy. The message gives the count found, here 2.
    /// </summary>
    [Fact]
    public void A_template_file_must_hold_exactly_one_root()
    {
        using var f = new ContentFixture();
        f.Put("templates/Two.json", """{"objects": [{"name": "A"}, {"name": "B"}]}""");
        var e = Assert.Throws<SceneFormatException>(() => f.Read("""{"objects": [{"template": "Two"}]}"""));
        Assert.Contains("a template holds exactly one root object, this file has 2", e.Problem);
    }

    /// <summary>
    /// Materials are separate files with their own root, so paths here start at $ of the material
    /// and not at the scene field using it. The three rows cover an unknown key, a value of the
    /// wrong kind and a root that is no object.
    /// </summary>
    [Theory]
    [InlineData("""{"color": "#FF8800", "shiny": true}""", "$.shiny", "unknown key 'shiny' in a material")]
    [InlineData("""{"color": 12}""", "$.color", "expected a colour")]
    [InlineData("""[]""", "$", "expected a material object")]
    public void A_broken_material_names_its_file(string json, string path, string problem)
    {
        using var f = new ContentFixture();
        var file = f.Put("materials/Bad.json", json);
        // Loads by bare name, without a scene around it. The name Bad leads to materials/Bad.json,
        // and the error has to give that file's path.
        var e = Assert.Throws<SceneFormatException>(() => f.World.Assets.Get<Material>("Bad"));
        Assert.Equal((file, path), (e.File, e.JsonPath));
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Cut and garbled copies of a valid scene either read or fail as format errors; no other
    /// exception gets out of the reader.
    /// </summary>
    [Fact]
    public void Truncated_and_garbled_scenes_only_ever_fail_as_format_errors()
    {
        using var f = new ContentFixture();
        Samples.PutAssets(f);
        var bytes = Encoding.UTF8.GetBytes(Samples.Rich);
        // The fixed seed repeats the same damage on each run, so a failing round can be found
        // again by its index.
        var random = new Random(7);
        // Chiefly characters with a meaning in JSON, so that a hit tends to break structure,
        // numbers or escapes and not just change a letter in a name.
        var junk = Encoding.UTF8.GetBytes("{}[]\",:0-9.eE tnfA/#\\");
        for (int i = 0; i < 600; i++)
        {
            byte[] broken;
            // The first 200 rounds cut the text short at even steps: round 0 leaves nothing, round
            // 100 half, and round 199 still lacks about the last 200th, so the whole text is never
            // read here.
            if (i < 200) broken = bytes[..(bytes.Length * i / 200)];
            else
            {
                // Works on a copy; writing into the shared array would pile the damage of earlier
                // rounds onto later ones.
                broken = (byte[])bytes.Clone();
                // Overwrites one to three bytes: round 200 has remainder 2 and makes three hits,
                // round 201 has remainder 0 and makes one. A hit may land on the same place twice
                // or write the character already there, so some texts can stay valid.
                for (int k = 0; k < 1 + i % 3; k++) broken[random.Next(broken.Length)] = junk[random.Next(junk.Length)];
            }
            // Both outcomes pass, a clean read as well as a format error. Anything else thrown
            // goes through the catch and fails the test.
            try { SceneFile.ReadText(f.World, Encoding.UTF8.GetString(broken), "test.json"); }
            catch (SceneFormatException) { }
        }
    }
}
