/*
 * Checks layer filtering and the queries of PhysicsWorld: rays, sphere casts, overlaps and checks.
 * Most query tests run against fixed targets, either the set built by Targets or boxes placed in a
 * row, with distances and normals worked out by hand from the shapes. Queries are often made with
 * no frame run beforehand, so they must find colliders that were just created, moved or resized.
 * The layer test is the one that lets bodies fall and listens for trigger calls.
 */
using System.Numerics;
using Slingline.Platform;
using static Slingline.Platform.Tests.Physics.PhysicsScene;

namespace Slingline.Platform.Tests.Physics;

public class QueryAndLayerTests
{
    [Fact]
    public void Ignored_layers_pass_through_each_other_and_miss_each_others_triggers()
    {
        using var t = NewWorld();
        var floor = t.Floor();
        floor.Layer = 3;
        var trigger = t.Trigger("Zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4));
        trigger.Layer = 3;
        var onZone = trigger.AddComponent<PhysicsRecorder>();
        var ghost = t.Body("Ghost", new Vector3(-1.2f, 4, -1.2f));
        ghost.Object.Layer = 5;
        // Keeps its default layer and starts 2.4 to the side in x and z, so it serves as the
        // comparison without touching the ghost.
        var solid = t.Body("Solid", new Vector3(1.2f, 4, 1.2f));
        t.World.Physics.IgnoreLayerCollision(5, 3);
        // Set as (5, 3) and read as (3, 5): the rule holds for the pair whichever way round it is
        // given.
        Assert.True(t.World.Physics.GetIgnoreLayerCollision(3, 5));
        // Long enough for a free fall of about 11 m, so the ghost ends far below the floor while
        // the other body has landed.
        t.Seconds(1.5f);
        Assert.True(ghost.Position.Y < -1, $"ghost should fall through: {ghost.Position.Y}");
        Assert.InRange(solid.Position.Y, 0.49f, 0.51f);
        Assert.Equal(new[] { "TriggerEnter Solid", "TriggerExit Solid" }, onZone.Calls); // fell through it; the ghost never counted

        t.World.Physics.IgnoreLayerCollision(5, 3, false);
        Assert.False(t.World.Physics.GetIgnoreLayerCollision(5, 3));
        // Layer numbers end at 31, one for each bit of an int mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Physics.IgnoreLayerCollision(32, 0));
    }

    /// <summary>
    /// A distance is the gap between centres less the shape's extent, for example 5 - 0.5 for the
    /// box. The side ray at height 0.2 meets the capsule's straight part, which reaches 0.5 up and
    /// down. For "Turned" the test replaces origin and distance and uses only the direction and
    /// normal from here.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> RayCases => new()
    {
        // target, origin, direction, expected distance, expected normal
        { "Box", new Vector3(0, 5, 0), -Vector3.UnitY, 4.5f, Vector3.UnitY },
        { "Box", new Vector3(-5, 0, 0.2f), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "Sphere", new Vector3(10, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "Capsule", new Vector3(-10, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },     // top cap
        { "Capsule", new Vector3(-13, 0.2f, 0), Vector3.UnitX, 2.5f, -Vector3.UnitX }, // side
        { "Turned", new Vector3(0, 0, 10 - 5), Vector3.UnitZ, 5f - 0.7071068f, Vector3.Normalize(new Vector3(-1, 0, -1)) },
    };

    /// <summary>
    /// The shapes stand 10 apart so that a ray aimed at one cannot meet another first.
    /// </summary>
    static TestWorldScene Targets()
    {
        var t = NewWorld();
        t.StaticBox("Box", Vector3.Zero, Vector3.One);
        var s = t.World.CreateObject("Sphere");
        s.Transform.Position = new Vector3(10, 0, 0);
        s.AddComponent<SphereCollider>();
        var c = t.World.CreateObject("Capsule");
        c.Transform.Position = new Vector3(-10, 0, 0);
        c.AddComponent<CapsuleCollider>(); // radius 0.5, height 2 along y (caps included): top at 1
        // a unit box turned 45° about y: its corner points at -z
        t.StaticBox("Turned", new Vector3(0, 0, 10), Vector3.One, Mathx.Euler(0, 45, 0));
        return new TestWorldScene(t);
    }

    /// <summary>
    /// Passes Dispose on to the world it wraps, so a using on the scene also ends the world.
    /// </summary>
    sealed class TestWorldScene : IDisposable
    {
        public TestWorldScene(Slingline.Testing.TestWorld t) { T = t; }
        public Slingline.Testing.TestWorld T { get; }
        public PhysicsWorld Physics => T.World.Physics;
        public void Dispose() => T.Dispose();
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_reports_distance_point_and_normal_of_the_surface_it_meets(string target, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var s = Targets();
        // Straight at the corner two faces meet and either normal would be right, so the ray is
        // shifted sideways to get a single answer.
        if (target == "Turned")
        {
            // aim at the turned box's edge face, off its corner: hit its face whose normal is (-1, 0, -1)/√2
            origin = new Vector3(-0.2f, 0, 5);
            // At x = -0.2 the plane gives z = 9.493, so the distance from z = 5 becomes 4.493.
            var hitZ = 10 - 0.7071068f + 0.2f; // face plane x + z = 10 - 0.7071 through the corner
            distance = hitZ - 5;
        }
        // The direction is passed with length 3 on purpose: the distance must come back in world
        // units, 4.5 and not 1.5.
        Assert.True(s.Physics.Raycast(origin, direction * 3f, out var hit));
        Assert.Equal(target, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(origin + direction * distance, hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_ray_takes_the_nearest_collider_and_respects_distance_mask_and_triggers()
    {
        using var t = NewWorld();
        var near = t.StaticBox("Near", new Vector3(0, 0, 3), Vector3.One);
        t.StaticBox("Far", new Vector3(0, 0, 6), Vector3.One);
        var zone = t.Trigger("Zone", new Vector3(0, 0, 1.5f), new Vector3(1, 1, 0.2f));
        var p = t.World.Physics;
        // By default a query also reports triggers, so the zone, whose front is at 1.4, comes
        // before the solid box.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.Collider.Name);
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
        // The near box begins at 2.5, just beyond the limit of 2.4.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2.4f, triggers: QueryTriggerInteraction.Ignore));
        near.Layer = 4;
        // The mask has all bits set but number 4, so the ray passes through the near box, now on
        // that layer, to the one behind.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1 << 4), triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.Collider.Name);
        // a ray that starts inside a collider does not hit that one
        Assert.True(p.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out hit, layerMask: ~0, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.Collider.Name);
        // A zero direction gives no hit instead of an exception.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.Zero, out _));

        var all = new List<RaycastHit>();
        // Without a mask the box on layer 4 counts again, and the list must come back sorted from
        // nearest to farthest.
        Assert.Equal(3, p.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, all));
        Assert.Equal(new[] { "Zone", "Near", "Far" }, all.Select(h => h.Collider.Name));
        _ = zone;
    }

    [Fact]
    public void Queries_see_objects_moved_since_the_last_step()
    {
        using var t = NewWorld();
        var box = t.StaticBox("Box", Vector3.Zero, Vector3.One);
        var rb = t.Body("Body", new Vector3(0, 0, 20));
        rb.useGravity = false;
        // Lets the world take in the first positions, so the moves that follow make them out of
        // date.
        t.Frames(1);
        box.Transform.Position = new Vector3(0, 0, 10);
        rb.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(t.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Body", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Same(rb, hit.Rigidbody);
        // A depth of 15 around z = 10 brings the front face to 2.5, ahead of the body's at 4.5. No
        // step runs between the resize and the query.
        box.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 15);
        Assert.True(t.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Box", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        using var s = Targets();
        var p = s.Physics;
        // down onto the box top: the sphere's centre stops 0.25 above it
        Assert.True(p.SphereCast(new Vector3(0.4f, 5, 0), 0.25f, -Vector3.UnitY, out var hit));
        Assert.Equal("Box", hit.Collider.Name);
        Assert.Equal(5 - 0.5f - 0.25f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.4f, 0.5f, 0), hit.Point) < 1e-3f);
        // passing beside the box's edge, the rounded corner is met later than the grown box would say
        Assert.True(p.SphereCast(new Vector3(0.65f, 5, 0), 0.25f, -Vector3.UnitY, out hit));
        // The sphere's centre passes 0.65 - 0.5 = 0.15 outside the face. It touches the edge when
        // it is sqrt(0.0625 - 0.0225) = 0.2 above the top, so the distance is 4.3; a box merely
        // grown by the radius would give 4.25.
        var dx = 0.15f;
        var expected = 5 - 0.5f - MathF.Sqrt(0.25f * 0.25f - dx * dx);
        Assert.Equal(expected, hit.Distance, 3);
        // Here the centre passes 0.3 outside the face, more than the radius of 0.25, so nothing is
        // met.
        Assert.False(p.SphereCast(new Vector3(0.8f, 5, 0), 0.25f, -Vector3.UnitY, out _, 10f));
        // sphere onto sphere: centres meet at 0.5 + 0.25
        Assert.True(p.SphereCast(new Vector3(10, 5, 0), 0.25f, -Vector3.UnitY, out hit));
        Assert.Equal(5 - 0.75f, hit.Distance, 3);
    }

    [Fact]
    public void Overlap_queries_fill_the_callers_list_with_what_they_touch()
    {
        using var s = Targets();
        var p = s.Physics;
        var found = new List<Collider> { null! }; // stale content is cleared
        Assert.Equal(1, p.OverlapSphere(new Vector3(0.9f, 0, 0), 0.5f, found));
        Assert.Equal("Box", Assert.Single(found).Name);
        // The sphere reaches only to x = 0.7 and the box ends at 0.5. The box found before must
        // also be gone from the list.
        Assert.Equal(0, p.OverlapSphere(new Vector3(1.2f, 0, 0), 0.5f, found));
        Assert.Empty(found);
        // The half extents make this a thin bar from x = -10.1 to 0.1, just reaching into both
        // shapes. The names are sorted because the order found is not part of the check.
        Assert.Equal(2, p.OverlapBox(new Vector3(-5, 0, 0), new Vector3(5.1f, 0.1f, 0.1f), Quaternion.Identity, found));
        Assert.Equal(new[] { "Box", "Capsule" }, found.Select(c => c.Name).OrderBy(n => n));
        // the turned box: its corner reaches 0.707 towards -z, a face-aligned box would stop at 0.5
        Assert.True(p.CheckSphere(new Vector3(0, 0, 10 - 0.68f), 0.01f));
        // This small box lies within the turned box's axis-aligned bounds, which reach 0.707, but
        // outside its slanted face, so a test of the bounds alone would wrongly report it.
        Assert.False(p.CheckBox(new Vector3(0.65f, 0, 10 - 0.65f), new Vector3(0.05f), Quaternion.Identity));
        Assert.Equal(1, p.OverlapCapsule(new Vector3(10, -3, 0), new Vector3(10, 3, 0), 0.1f, found));
        Assert.Equal("Sphere", found[0].Name);
    }
}
