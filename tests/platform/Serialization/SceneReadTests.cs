using System.Numerics;

namespace Slingline.Platform.Tests.Serialization;

public class SceneReadTests
{
    [Fact]
    public void Reads_objects_poses_components_and_every_kind_of_field()
    {
        using var f = new ContentFixture();
        Samples.PutAssets(f);
        var roots = f.Read(Samples.Rich);
        Assert.Equal(2, roots.Count);
        var player = roots[0];
        Assert.Equal(("Player", "Player", 3, false), (player.Name, player.Tag, player.Layer, player.ActiveSelf));
        Assert.Equal(new Vector3(0, 1, 0), player.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), player.Transform.LocalEulerAngles) < 1e-3f);
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        Assert.Null(player.Scene); // detached
        var rb = player.GetComponent<Rigidbody>()!;
        Assert.Equal((2f, true), (rb.mass, rb.isKinematic));

        var e = player.GetComponent<Everything>()!;
        var edge = roots[1].Transform.Find("Chunk 0/Edge")!;
        Assert.Equal((true, -4, 5000000000L, (byte)255, 0.25f, 0.1, "hi", Ease.OutQuad), (e.flag, e.count, e.big, e.small, e.speed, e.precise, e.label, e.ease));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.v2, e.v3, e.v4));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 90), Mathx.ToEuler(e.turn)) < 1e-3f);
        Assert.Equal(new Color(1, 0x88 / 255f, 0, 0x80 / 255f), e.color);
        Assert.Equal(2, e.curve!.Length);
        Assert.Equal(float.PositiveInfinity, e.curve.Keys[1].OutTangent);
        Assert.Equal(new[] { 1, 2, 3 }, e.numbers);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 2, 3) }, e.points);
        Assert.Equal(new[] { "a", "b" }, e.names);
        Assert.Equal((Vector3.Zero, new Vector3(0, 0, 5), 2f), (e.segment.from, e.segment.to, e.segment.width));
        Assert.Equal(3f, e.wave!.height);
        Assert.Same(f.World.Assets.Get<Curve>("Ramp"), e.wave.shape);
        Assert.Same(edge, e.wave.anchor);
        Assert.Equal(4f, e.waves[0].height);
        Assert.Null(e.waves[1]);
        Assert.Same(edge.Parent!.Object, e.target);
        Assert.Same(edge, e.anchor);
        Assert.Same(rb, e.body);
        Assert.Null(e.other);
        Assert.Equal(new[] { roots[1].Transform, edge }, e.path);
        Assert.Same(f.World.Assets.Get<SceneObject>("Point"), e.prefab);
        Assert.Null(e.prefab!.Scene);
        Assert.Equal(0.25f, e.prefab.GetComponent<SphereCollider>()!.radius);
        Assert.Equal(("Body", true, new Color(1, 0x88 / 255f, 0)), (e.material!.Name, e.material.Unlit, e.material.Color));
        Assert.Equal(9f, e.Secret);
        Assert.Equal(7, e.runtimeOnly);
    }
}
