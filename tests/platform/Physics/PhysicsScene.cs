/*
 * Builds the worlds and objects the physics tests share, and records the calls their handlers
 * receive. A test takes a world from NewWorld, fills it through the extension methods and disposes
 * it. PhysicsRecorder is added to whichever object should be listened to.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Physics;

/// <summary>Small builders for physics tests: every frame is exactly one 0.02 s physics step.</summary>
public static class PhysicsScene
{
    /// <summary>
    /// Tests count frames and hard-code distances on the basis of this value, so changing it shifts
    /// their results.
    /// </summary>
    public const float Step = 0.02f;

    internal static TestWorld NewWorld()
    {
        var t = new TestWorld { FrameTime = Step };
        return t;
    }

    internal static SceneObject StaticBox(this TestWorld t, string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = t.World.CreateObject(name);
        o.Transform.Position = position;
        if (rotation != null) o.Transform.Rotation = rotation.Value;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    internal static SceneObject Trigger(this TestWorld t, string name, Vector3 position, Vector3 size)
    {
        var o = t.StaticBox(name, position, size);
        // Set before any frame runs, so the box never acts as a solid.
        o.GetComponent<BoxCollider>()!.isTrigger = true;
        return o;
    }

    public enum Shape { Box, Sphere, Capsule }

    /// <summary>A dynamic body whose lowest point is <paramref name="bottom"/> below its position: 0.5 for each shape.</summary>
    internal static Rigidbody Body(this TestWorld t, string name, Vector3 position, Shape shape = Shape.Box, float mass = 1f)
    {
        var o = t.World.CreateObject(name);
        o.Transform.Position = position;
        switch (shape)
        {
            case Shape.Box: o.AddComponent<BoxCollider>(); break;
            case Shape.Sphere: o.AddComponent<SphereCollider>(); break;
            // The capsule's own defaults (radius 0.5, height 2) would put its lowest point 1 below
            // the centre; height 1 keeps it at 0.5.
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.radius = 0.25f;
                c.height = 1f;
                break;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Centre at -0.5 and height 1 put the top at y = 0, so a body from Body rests at y = 0.5.
    /// </summary>
    internal static SceneObject Floor(this TestWorld t) => t.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
}

/// <summary>Records physics calls on its object as readable lines.</summary>
internal sealed class PhysicsRecorder : Component, ITriggerEnter, ITriggerExit, IContactEnter, IContactExit
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds enters and exits in one list, in the order of the contact lines in Calls.
    /// </summary>
    public readonly List<Contact> Contacts = new();
    public void OnTriggerEnter(Collider other) => Calls.Add("TriggerEnter " + other.Name);
    public void OnTriggerExit(Collider other) => Calls.Add("TriggerExit " + other.Name);
    public void OnContactEnter(Contact c) { Calls.Add("ContactEnter " + c.Other.Name); Contacts.Add(c); }
    public void OnContactExit(Contact c) { Calls.Add("ContactExit " + c.Other.Name); Contacts.Add(c); }
}
