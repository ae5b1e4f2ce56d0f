/*
 * Checks how scenes use templates: an entry or a field names one, and the reader or
 * World.Instantiate makes copies from it. Chunk is a template text and Level a scene built from
 * it; tests put Chunk under templates/ before reading, and AssertLevel checks the result, also for
 * text the writing tests produced. A copy's inner references must point into that copy, while the
 * template object, shared through Assets, stays as it was. The last two tests read inherited
 * fields, the enabled flag and component references without any template.
 */
using System.Numerics;

namespace Slingline.Platform.Tests.Serialization;

public class SceneTemplateTests
{
    /// <summary>A chunk whose component points at its own edge, directly and from inside a data object.</summary>
    public const string Chunk = """
    {"objects": [{
      "name": "Chunk", "tag": "Floor", "position": [1, 0, 0],
      "components": [
        {"type": "BoxCollider", "size": [4, 1, 8]},
        {"type": "Everything", "target": {"ref": "Chunk/Edge"}, "anchor": {"ref": "Chunk/Edge"},
         "wave": {"height": 2, "anchor": {"ref": "Chunk/Edge"}}, "path": [{"ref": "Chunk"}, {"ref": "Chunk/Edge"}]}
      ],
      "children": [{"name": "Edge", "position": [0, 0, 4]}]
    }]}
    """;

    /// <summary>
    /// Uses Chunk in three ways: "Chunk 0" changes only name and position, "Chunk 1" also changes
    /// and adds components and a child, and "Inner" is nested and gives no position. AssertLevel
    /// finds them by this order.
    /// </summary>
    public const string Level = """
    {"objects": [
      {"template": "Chunk", "name": "Chunk 0", "position": [0, 0, 10]},
      {"template": "Chunk", "name": "Chunk 1", "position": [0, 0, 20], "active": false,
       "components": [
         {"type": "BoxCollider", "isTrigger": true},
         {"type": "SphereCollider", "radius": 2},
         {"type": "Everything", "label": "second", "other": {"ref": "Chunk 0", "component": "Everything"}}
       ],
       "children": [{"name": "Extra"}]},
      {"name": "Level", "children": [{"template": "Chunk", "name": "Inner"}]}
    ]}
    """;

    /// <summary>What <see cref="Level"/> says, checked on objects read from it or from what was written from it.</summary>
    internal static void AssertLevel(ContentFixture f, List<SceneObject> roots)
    {
        var template = f.World.Assets.Get<SceneObject>("Chunk");
        var (c0, c1, inner) = (roots[0], roots[1], roots[2].Transform.GetChild(0).Object);
        Assert.Equal(("Chunk 0", "Floor", new Vector3(0, 0, 10), true), (c0.Name, c0.Tag, c0.Transform.LocalPosition, c0.ActiveSelf));
        Assert.Equal(("Chunk 1", new Vector3(0, 0, 20), false), (c1.Name, c1.Transform.LocalPosition, c1.ActiveSelf));
        Assert.Equal(("Inner", new Vector3(1, 0, 0)), (inner.Name, inner.Transform.LocalPosition)); // keeps the template's pose
        Assert.Same(roots[2].Transform, inner.Transform.Parent);
        // The template spells its references "Chunk/Edge", yet the copies have other names and
        // their own Edge. Each copy must end up with references to its own objects, in plain
        // fields, in the nested wave and in the path list alike.
        foreach (var copy in new[] { c0, c1, inner })
        {
            var e = copy.GetComponent<Everything>()!;
            var edge = copy.Transform.Find("Edge")!;
            Assert.Same(edge.Object, e.target);
            Assert.Same(edge, e.anchor);
            Assert.Same(edge, e.wave!.anchor);
            Assert.Equal(new[] { copy.Transform, edge }, e.path);
            // Holds for "Chunk 1" too, whose entry names BoxCollider but sets only isTrigger: an
            // override changes the fields it gives and leaves the rest of the template's
            // component.
            Assert.Equal(new Vector3(4, 1, 8), copy.GetComponent<BoxCollider>()!.size);
        }
        // A wave shared between copies would let a change in one show up in the other.
        Assert.NotSame(c0.GetComponent<Everything>()!.wave, c1.GetComponent<Everything>()!.wave);
        var b1 = c1.GetComponent<BoxCollider>()!;
        Assert.True(b1.isTrigger);
        Assert.False(c0.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(2f, c1.GetComponent<SphereCollider>()!.radius);
        var e1 = c1.GetComponent<Everything>()!;
        Assert.Equal(("second", "none"), (e1.label, c0.GetComponent<Everything>()!.label));
        // This reference comes from the scene and not from the template, so it leads to a
        // different root and is not turned inward.
        Assert.Same(c0.GetComponent<Everything>(), e1.other);
        Assert.Equal(new[] { "Edge", "Extra" }, c1.Transform.Children.Select(c => c.Object.Name));
        // BoxCollider and Everything in the entry match components the copy already has; only
        // SphereCollider is added, so two become three.
        Assert.Equal(3, c1.Components.Count);
        // the template itself is untouched
        Assert.False(template.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal("none", template.GetComponent<Everything>()!.label);
        Assert.Single(template.Transform.Children);
    }

    [Fact]
    public void Template_entries_copy_the_template_apply_overrides_and_point_inner_references_at_the_copy()
    {
        using var f = new ContentFixture();
        f.Put("templates/Chunk.json", Chunk);
        AssertLevel(f, f.Read(Level));
    }

    [Fact]
    public void A_template_field_instantiates_into_live_copies_whose_references_point_inside_each_copy()
    {
        using var f = new ContentFixture();
        f.Put("templates/Chunk.json", Chunk);
        var roots = f.Read("""{"objects": [{"name": "Spawner", "components": [{"type": "Everything", "prefab": {"template": "Chunk"}}]}]}""");
        var prefab = roots[0].GetComponent<Everything>()!.prefab!;
        Assert.Same(f.World.Assets.Get<SceneObject>("Chunk"), prefab);
        var a = f.World.Instantiate(prefab, new Vector3(0, 0, 30), Quaternion.Identity);
        var b = f.World.Instantiate(prefab);
        foreach (var copy in new[] { a, b })
        {
            var e = copy.GetComponent<Everything>()!;
            var edge = copy.Transform.Find("Edge")!;
            Assert.True(copy.ActiveInHierarchy);
            Assert.Same(edge, e.anchor);
            Assert.Same(edge, e.wave!.anchor);
        }
        Assert.Null(prefab.Scene); // the template stays detached
    }

    [Fact]
    public void A_template_built_on_another_template_is_a_copy_of_it_with_its_own_overrides()
    {
        using var f = new ContentFixture();
        f.Put("templates/Chunk.json", Chunk);
        // Chunk is copied into the Wide template and Wide is copied into the scene, so the inner
        // anchor has to be redirected at both steps.
        f.Put("templates/Wide.json", """{"objects": [{"template": "Chunk", "name": "Wide", "components": [{"type": "BoxCollider", "size": [8, 1, 8]}]}]}""");
        var wide = f.Read("""{"objects": [{"template": "Wide"}]}""")[0];
        Assert.Equal(("Wide", new Vector3(8, 1, 8)), (wide.Name, wide.GetComponent<BoxCollider>()!.size));
        Assert.Same(wide.Transform.Find("Edge"), wide.GetComponent<Everything>()!.anchor);
    }

    [Fact]
    public void Overrides_can_switch_a_template_s_flags_back_on()
    {
        using var f = new ContentFixture();
        f.Put("templates/Off.json", """{"objects": [{"name": "Off", "active": false, "components": [{"type": "Rigidbody", "enabled": false}]}]}""");
        // True is the usual value of both flags, so the reader has to tell a flag given as true
        // from one left out; otherwise the template's false would stay in place.
        var on = f.Read("""{"objects": [{"template": "Off", "active": true, "components": [{"type": "Rigidbody", "enabled": true}]}]}""")[0];
        Assert.True(on.ActiveSelf);
        Assert.True(on.GetComponent<Rigidbody>()!.Enabled);
        // The writer faces the same question: true has to be written because it differs from the
        // template, even though an ordinary object would leave it out.
        var text = SceneFile.WriteText(new[] { on }, f.World);
        Assert.Contains("\"active\": true", text);
        Assert.Contains("\"enabled\": true", text);
        Assert.True(f.Read(text)[0].ActiveSelf);
    }

    [Fact]
    public void Inherited_and_private_tuning_fields_and_the_enabled_flag_are_read()
    {
        using var f = new ContentFixture();
        var o = f.Read("""
        {"objects": [{"name": "A", "components": [
          {"type": "DerivedTuning", "baseSpeed": 3, "_baseHidden": 4, "extra": 5, "enabled": false},
          {"type": "SphereCollider", "radius": 1}, {"type": "SphereCollider", "radius": 2},
          {"type": "Everything", "other": null, "body": null, "anchor": {"ref": "A"}}
        ]},
        {"name": "B", "components": [{"type": "Everything", "other": {"ref": "A", "component": "Everything"}}]},
        {"name": "C", "components": [{"type": "Chain", "head": {"value": 1, "next": {"value": 2}}}]}]}
        """);
        var d = o[0].GetComponent<DerivedTuning>()!;
        Assert.Equal((3f, 4, 5f, false), (d.baseSpeed, d.BaseHidden, d.extra, d.Enabled));
        // Read returns detached objects. A goes into the scene first, since being detached could
        // by itself explain a false, and the check is meant for the enabled flag.
        f.World.AddToScene(o[0]);
        Assert.False(d.IsActiveAndEnabled);
        Assert.Same(o[0].Transform, o[0].GetComponent<Everything>()!.anchor);
        Assert.Same(o[0].GetComponent<Everything>(), o[1].GetComponent<Everything>()!.other);
        Assert.Equal(2, o[2].GetComponent<Chain>()!.head!.next!.value);
    }

    [Fact]
    public void A_component_reference_can_pick_the_nth_component_of_a_type()
    {
        using var f = new ContentFixture();
        var a = f.Read("""
        {"objects": [{"name": "A", "components": [
          {"type": "Rigidbody"}, {"type": "Rigidbody", "mass": 5},
          {"type": "Everything", "body": {"ref": "A", "component": "Rigidbody", "index": 1}}]}]}
        """)[0];
        // The index counts from zero among the components of that type, so 1 is the Rigidbody with
        // mass 5.
        Assert.Equal(5f, a.GetComponent<Everything>()!.body!.mass);
    }
}
