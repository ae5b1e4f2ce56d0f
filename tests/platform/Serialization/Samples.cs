/*
 * Supplies one scene text that uses many kinds of field, the asset files it names, and the
 * assertions that go with it. A test calls PutAssets, reads Rich through the fixture, and passes
 * the roots to AssertRich. Text written back from those objects can be read and checked the same
 * way, so a change to Rich needs a matching change in AssertRich.
 */
using System.Numerics;

namespace Slingline.Platform.Tests.Serialization;

/// <summary>Scene texts shared by the reading and writing tests.</summary>
public static class Samples
{
    /// <summary>
    /// Must run before Rich is read, since Rich names Body, Ramp and Point. Post is not used by
    /// Rich.
    /// </summary>
    public static void PutAssets(ContentFixture f)
    {
        f.Put("materials/Body.json", """{"color": "#FF8800", "unlit": true}""");
        f.Put("curves/Ramp.json", """{"keys": [[0, 0, 1, 1], [1, 1, 1, 1]]}""");
        f.Put("templates/Point.json", """{"objects": [{"name": "Point", "components": [{"type": "SphereCollider", "radius": 0.25}]}]}""");
        f.Put("templates/Post.json", TemplateChangesTests.Post);
    }

    /// <summary>A player with a field of every kind, and a level whose objects it refers to.</summary>
    public const string Rich = """
        {
          "objects": [
            { "name": "Player", "tag": "Player", "layer": 3, "active": false,
              "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "Rigidbody", "mass": 2, "isKinematic": true },
                { "type": "Everything", "flag": true, "count": -4, "big": 5000000000, "small": 255, "speed": 0.25,
                  "precise": 0.1, "label": "hi", "ease": "OutQuad", "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
                  "turn": [0, 0, 90], "color": "#FF880080", "curve": {"keys": [[0, 0], [1, 2, 0.5, "Infinity"]]},
                  "numbers": [1, 2, 3], "points": [[0, 0, 0], [1, 2, 3]], "names": ["a", "b"],
                  "segment": {"to": [0, 0, 5], "width": 2},
                  "wave": {"height": 3, "shape": "Ramp", "anchor": {"ref": "Level/Chunk 0/Edge"}},
                  "waves": [{"height": 4}, null],
                  "target": {"ref": "Level/Chunk 0"}, "anchor": {"ref": "Level/Chunk 0/Edge"},
                  "body": {"ref": "Player"}, "other": null,
                  "path": [{"ref": "Level"}, {"ref": "Level/Chunk 0/Edge"}],
                  "prefab": {"template": "Point"}, "material": "Body", "_secret": 9 }
              ]
            },
            { "name": "Level", "children": [ { "name": "Chunk 0", "position": [0, 0, 10], "children": [ { "name": "Edge" } ] } ] }
          ]
        }
        """;

    /// <summary>Everything <see cref="Rich"/> says, checked on objects read from it (or from what was written from it).</summary>
    public static void AssertRich(ContentFixture f, List<SceneObject> roots)
    {
        Assert.Equal(2, roots.Count);
        var player = roots[0];
        Assert.Equal(("Player", "Player", 3, false), (player.Name, player.Tag, player.Layer, player.ActiveSelf));
        Assert.Equal(new Vector3(0, 1, 0), player.Transform.LocalPosition);
        // Compared by distance because the angles pass through a rotation and come back with
        // rounding error.
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), player.Transform.LocalEulerAngles) < 1e-3f);
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        Assert.Null(player.Scene); // detached
        var rb = player.GetComponent<Rigidbody>()!;
        Assert.Equal((2f, true), (rb.mass, rb.isKinematic));

        var e = player.GetComponent<Everything>()!;
        // Player is listed before Level yet refers into it, so references can be resolved only
        // once all the objects exist.
        var edge = roots[1].Transform.Find("Chunk 0/Edge")!;
        // The value 5000000000 does not fit in an int and 255 is the largest byte, so a narrower
        // conversion would show.
        Assert.Equal((true, -4, 5000000000L, (byte)255, 0.25f, 0.1, "hi", Ease.OutQuad), (e.flag, e.count, e.big, e.small, e.speed, e.precise, e.label, e.ease));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.v2, e.v3, e.v4));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 90), Mathx.ToEuler(e.turn)) < 1e-3f);
        // Eight hex digits carry alpha last: 88 is 136/255, about 0.533, and 80 is 128/255, about
        // 0.502.
        Assert.Equal(new Color(1, 0x88 / 255f, 0, 0x80 / 255f), e.color);
        Assert.Equal(2, e.curve!.Length);
        // The fourth number of a key is its out tangent, and infinity is written as a string
        // because JSON has no number for it.
        Assert.Equal(float.PositiveInfinity, e.curve.Keys[1].OutTangent);
        Assert.Equal(new[] { 1, 2, 3 }, e.numbers);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 2, 3) }, e.points);
        Assert.Equal(new[] { "a", "b" }, e.names);
        // The text leaves out "from", which must stay at zero while the other two are set.
        Assert.Equal((Vector3.Zero, new Vector3(0, 0, 5), 2f), (e.segment.from, e.segment.to, e.segment.width));
        Assert.Equal(3f, e.wave!.height);
        // Same and not Equal: an asset named in a file is the shared instance, not a copy.
        Assert.Same(f.World.Assets.Get<Curve>("Ramp"), e.wave.shape);
        Assert.Same(edge, e.wave.anchor);
        Assert.Equal(4f, e.waves[0].height);
        Assert.Null(e.waves[1]);
        Assert.Same(edge.Parent!.Object, e.target);
        Assert.Same(edge, e.anchor);
        // The reference names only the object Player; the field receives the Rigidbody on it.
        Assert.Same(rb, e.body);
        Assert.Null(e.other);
        Assert.Equal(new[] { roots[1].Transform, edge }, e.path);
        // A template reference yields the template itself, which belongs to no scene, and not a
        // spawned copy.
        Assert.Same(f.World.Assets.Get<SceneObject>("Point"), e.prefab);
        Assert.Null(e.prefab!.Scene);
        Assert.Equal(0.25f, e.prefab.GetComponent<SphereCollider>()!.radius);
        Assert.Equal(("Body", true, new Color(1, 0x88 / 255f, 0)), (e.material!.Name, e.material.Unlit, e.material.Color));
        // Filled from the key "_secret" and read here through a property.
        Assert.Equal(9f, e.Secret);
        // Rich has no entry for this one, so reading must leave its value alone.
        Assert.Equal(7, e.runtimeOnly);
    }
}
