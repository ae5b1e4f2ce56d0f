using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Animation;

namespace Slingline.Testing;

/// <summary>
/// A character of primitive parts for tests: a box body, a sphere head, and box limbs hanging from
/// pivots at the shoulders and hips, about 1.8 units tall with its feet at the root's origin, facing
/// +z, with the part names <see cref="ProceduralCharacter"/> looks for. The root carries an
/// <see cref="Animator"/> with the given controller and a <see cref="ProceduralCharacter"/>. Empty
/// "Hand" and "Foot" objects mark the ends of the limbs.
/// </summary>
public static class TestCharacter
{
    public static ProceduralCharacter Build(World world, Transform? parent, AnimatorController? controller = null)
    {
        var body = new Material { Name = "Character Body", Color = new Color(0.2f, 0.45f, 0.95f) };
        var skin = new Material { Name = "Character Skin", Color = new Color(1f, 0.8f, 0.65f) };

        var root = world.CreateObject("Character", parent);
        var pose = world.CreateObject("Pose", root.Transform);
        Part(world, pose.Transform, "Body", PrimitiveShape.Box, new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.7f, 0.3f), body);
        Part(world, pose.Transform, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.42f, 0.42f, 0.42f), skin);
        Limb(world, pose.Transform, "ArmL", new Vector3(-0.34f, 1.3f, 0), 0.6f, 0.14f, body, skin, "Hand");
        Limb(world, pose.Transform, "ArmR", new Vector3(0.34f, 1.3f, 0), 0.6f, 0.14f, body, skin, "Hand");
        Limb(world, pose.Transform, "LegL", new Vector3(-0.13f, 0.65f, 0), 0.65f, 0.18f, body, body, "Foot");
        Limb(world, pose.Transform, "LegR", new Vector3(0.13f, 0.65f, 0), 0.65f, 0.18f, body, body, "Foot");

        root.AddComponent(new Animator { controller = controller });
        return root.AddComponent<ProceduralCharacter>();
    }

    static void Limb(World world, Transform parent, string name, Vector3 pivot, float length, float thickness, Material material, Material endMaterial, string end)
    {
        var joint = world.CreateObject(name, parent);
        joint.Transform.LocalPosition = pivot;
        Part(world, joint.Transform, "Mesh", PrimitiveShape.Box, new Vector3(0, -length / 2, 0), new Vector3(thickness, length, thickness), material);
        var tip = world.CreateObject(end, joint.Transform);
        tip.Transform.LocalPosition = new Vector3(0, -length, 0);
        if (end == "Hand")
            Part(world, tip.Transform, "Mesh", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(thickness * 1.4f), endMaterial);
    }

    static void Part(World world, Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Material material)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = material;
    }
}
