/*
 * Covers copies of a template whose inner objects were changed. The writer stores such changes in
 * a "changes" object keyed by the path below the copy's root, and falls back to writing the copy
 * in full when paths and fields can't express the difference. The tests share the Post template
 * and mostly write a copy, look at the text, read it back and write again to see that the text is
 * stable. Others alter the template in between or turn a spelled-out object back into a copy.
 */
using System.Numerics;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Serialization;

/// <summary>Template copies changed below their root: written as "changes" by path, read back the same.</summary>
public class TemplateChangesTests
{
    /// <summary>A root with a child Arm, which has a child Tip; the root's component points at the tip.</summary>
    public const string Post = """
        {"objects": [{
          "name": "Post", "components": [{"type": "Everything", "anchor": {"ref": "Post/Arm/Tip"}}],
          "children": [
            {"name": "Arm", "position": [0, 2, 0], "components": [{"type": "BoxCollider", "size": [1, 4, 1]}],
             "children": [{"name": "Tip", "tag": "Floor", "components": [{"type": "SphereCollider", "radius": 0.5}]}]},
            {"name": "Base", "scale": [2, 1, 2]}
          ]
        }]}
        """;

    /// <summary>
    /// The caller owns the fixture and disposes it. The template file is in place before anything
    /// asks for Post.
    /// </summary>
    static ContentFixture WithPost()
    {
        var f = new ContentFixture();
        f.Put("templates/Post.json", Post);
        return f;
    }

    /// <summary>A copy changed at every depth the way a designer or a tool would.</summary>
    static SceneObject ChangedCopy(ContentFixture f)
    {
        var copy = f.Read("""{"objects": [{"template": "Post", "name": "P"}]}""")[0];
        var arm = copy.Transform.Find("Arm")!;
        var tip = arm.Find("Tip")!;
        arm.LocalPosition = new Vector3(0, 3, 0);
        arm.Object.GetComponent<BoxCollider>()!.size = new Vector3(1, 6, 1);
        tip.Object.Tag = "Death";
        tip.Object.AddComponent<Rigidbody>().mass = 4;
        var flag = f.World.CreateDetached("Flag");
        flag.Transform.SetParentRaw(tip);
        // The root's component now refers to an object that the template doesn't have, so the
        // reader must add Flag below the tip before this reference can be resolved.
        copy.GetComponent<Everything>()!.target = flag;
        return copy;
    }

    [Fact]
    public void Changes_below_the_root_are_written_by_path_and_read_back_the_same()
    {
        using var f = WithPost();
        var text = SceneFile.WriteText(new[] { ChangedCopy(f) }, f.World);

        Assert.Contains("\"template\": \"Post\"", text);
        // Nested objects get flat keys: the tip is listed under Arm/Tip beside Arm, not inside it.
        Assert.Contains("\"Arm\": {", text);
        Assert.Contains("\"Arm/Tip\": {", text);
        Assert.DoesNotContain("\"Base\"", text); // unchanged objects stay out
        Assert.DoesNotContain("\"radius\"", text); // and so do unchanged fields below the root
        var back = f.Read(text)[0];
        var arm = back.Transform.Find("Arm")!;
        var tip = arm.Find("Tip")!;
        Assert.Equal(new Vector3(0, 3, 0), arm.LocalPosition);
        Assert.Equal(new Vector3(1, 6, 1), arm.Object.GetComponent<BoxCollider>()!.size);
        Assert.Equal("Death", tip.Object.Tag);
        Assert.Equal(4f, tip.Object.GetComponent<Rigidbody>()!.mass);
        // The radius was shown above to be missing from the text, so 0.5 can just come from the
        // template.
        Assert.Equal(0.5f, tip.Object.GetComponent<SphereCollider>()!.radius);
        var flag = tip.Find("Flag")!;
        Assert.Same(flag.Object, back.GetComponent<Everything>()!.target);
        Assert.Same(tip, back.GetComponent<Everything>()!.anchor); // the template's own reference points into the copy
        Assert.Equal(text, SceneFile.WriteText(new[] { back }, f.World));
    }

    [Fact]
    public void A_change_to_the_template_reaches_every_copy_where_the_copy_did_not_change_it()
    {
        using var f = WithPost();
        var text = SceneFile.WriteText(new[] { ChangedCopy(f) }, f.World);
        // The copy's text is already written, so these edits reach the template alone. Radius and
        // the scale of Base were left alone by the copy, whereas the size of Arm's box was changed
        // by it to [1, 6, 1].
        f.Put("templates/Post.json", Post.Replace("\"radius\": 0.5", "\"radius\": 0.75").Replace("\"size\": [1, 4, 1]", "\"size\": [3, 3, 3]")
            .Replace("\"scale\": [2, 1, 2]", "\"scale\": [5, 1, 5]"));

        // The first world has already loaded the old Post, so a second world is opened on the same
        // folder to read the edited file.
        using var later = new TestWorld(f.Root, f.DataDir, 1, typeof(Everything).Assembly);
        var copy = SceneFile.ReadText(later.World, text, "test.json")[0];

        var tip = copy.Transform.Find("Arm/Tip")!;
        Assert.Equal(0.75f, tip.Object.GetComponent<SphereCollider>()!.radius);
        Assert.Equal(new Vector3(5, 1, 5), copy.Transform.Find("Base")!.LocalScale);
        Assert.Equal(new Vector3(1, 6, 1), copy.Transform.Find("Arm")!.Object.GetComponent<BoxCollider>()!.size); // the copy's own value wins
    }

    /// <summary>
    /// All three alter the shape or the names of the tree, not a field. A "changes" entry finds its
    /// object by path and can't say that Base is gone, has another name or sits under Arm.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Inexpressible => new()
    {
        { "a child removed", c => c.World.DestroyImmediate(c.Transform.Find("Base")!.Object) },
        { "a child renamed", c => c.Transform.Find("Base")!.Object.Name = "Foot" },
        { "a child moved under another", c => c.Transform.Find("Base")!.SetParentRaw(c.Transform.Find("Arm")) },
    };

    [Theory]
    [MemberData(nameof(Inexpressible))]
    public void A_copy_whose_change_is_no_change_of_fields_is_written_out_in_full(string what, Action<SceneObject> change)
    {
        using var f = WithPost();
        var copy = f.Read("""{"objects": [{"template": "Post", "name": "P"}]}""")[0];
        change(copy);
        // Adds an ordinary field change on top, to see that it isn't lost when the copy is written
        // in full.
        copy.Transform.Find("Arm")!.LocalPosition = new Vector3(0, 9, 0);

        var text = SceneFile.WriteText(new[] { copy }, f.World);

        // The text in what is the failure message, so a failing row says which change it was.
        Assert.False(text.Contains("\"template\""), what);
        var back = f.Read(text)[0];
        Assert.Equal(text, SceneFile.WriteText(new[] { back }, f.World));
        Assert.Equal(new Vector3(0, 9, 0), back.Transform.Find("Arm")!.LocalPosition);
    }

    /// <summary>
    /// Two children named T share the path T, which leads to the first. Moving that one can be
    /// written as a change; once the second is moved too, no key can name it and the whole copy is
    /// spelled out.
    /// </summary>
    [Fact]
    public void A_changed_object_a_path_cannot_name_makes_the_copy_written_in_full()
    {
        using var f = new ContentFixture();
        f.Put("templates/Twins.json", """{"objects": [{"name": "Twins", "children": [{"name": "T"}, {"name": "T"}]}]}""");
        var copy = f.Read("""{"objects": [{"template": "Twins"}]}""")[0];
        copy.Transform.GetChild(0).LocalPosition = new Vector3(1, 0, 0);
        Assert.Contains("\"T\": {", SceneFile.WriteText(new[] { copy }, f.World)); // the first of a name is found by its path

        copy.Transform.GetChild(1).LocalPosition = new Vector3(2, 0, 0);
        var text = SceneFile.WriteText(new[] { copy }, f.World);

        Assert.DoesNotContain("\"template\"", text);
        // Child 1 must keep its own position, which shows that the change wasn't attached to the
        // first T.
        Assert.Equal(new Vector3(2, 0, 0), f.Read(text)[0].Transform.GetChild(1).LocalPosition);
    }

    [Fact]
    public void An_object_written_in_full_can_be_adopted_as_a_copy_when_its_tree_lines_up()
    {
        using var f = WithPost();
        var full = SceneFile.WriteText(new[] { ChangedCopy(f) }, f.World);
        // the same copy as a file from before copies kept their template: every object spelled out
        const string spelled = """
            {"objects": [{"name": "P",
              "components": [{"type": "Everything", "target": {"ref": "P/Arm/Tip/Flag"}, "anchor": {"ref": "P/Arm/Tip"}}],
              "children": [
                {"name": "Arm", "position": [0, 3, 0], "components": [{"type": "BoxCollider", "size": [1, 6, 1]}],
                 "children": [{"name": "Tip", "tag": "Death",
                   "components": [{"type": "SphereCollider", "radius": 0.5}, {"type": "Rigidbody", "mass": 4}],
                   "children": [{"name": "Flag"}]}]},
                {"name": "Base", "scale": [2, 1, 2]}
              ]}]}
            """;
        var template = f.World.Assets.Get<SceneObject>("Post");
        var fresh = f.Read(spelled)[0];

        // Adoption ties an existing tree to the template by matching objects. The extra Rigidbody
        // and Flag don't stand in the way, as they are additions to what Post holds.
        Assert.True(EditedScene.AdoptAsCopy(fresh, template));

        // After adoption the object must be written exactly like a copy that was read from the
        // template and then changed the same way.
        Assert.Equal(full, SceneFile.WriteText(new[] { fresh }, f.World));
        var lacking = f.Read(spelled)[0];
        // Without Base an object of the template has no partner, so adoption is refused with false
        // and the object goes on being written in full.
        f.World.DestroyImmediate(lacking.Transform.Find("Base")!.Object);
        Assert.False(EditedScene.AdoptAsCopy(lacking, template));
        Assert.DoesNotContain("\"template\"", SceneFile.WriteText(new[] { lacking }, f.World));
    }

    [Fact]
    public void Short_objects_are_written_on_one_line_and_long_ones_are_not()
    {
        using var f = WithPost();
        var copy = f.Read("""{"objects": [{"template": "Post", "name": "P"}]}""")[0];
        // 120 letters can't fit within the 100 characters of a line, which forces this component
        // to be spread out while the small change to Base stays on one line.
        copy.Transform.Find("Base")!.LocalScale = new Vector3(3, 1, 3);
        copy.GetComponent<Everything>()!.label = new string('x', 120);

        var text = SceneFile.WriteText(new[] { copy }, f.World);

        Assert.Contains("\n      \"changes\": {\"Base\": {\"scale\": [3, 1, 3]}}", text);
        Assert.Contains("\n        {\n          \"type\": \"Everything\",\n          \"label\": \"xxx", text);
        // The label's own line is exempt, since a single string can't be broken up; the other
        // lines must keep to 100 characters.
        Assert.All(text.Split('\n').Where(l => !l.Contains("xxx")), l => Assert.True(l.Length <= 100, l));
    }
}
