/*
 * Checks which trigger and contact calls are raised, how often and on which side. PhysicsRecorder
 * components on the objects turn the calls into lines of text, and the tests compare those whole
 * lists, so a repeated or missing call fails as surely as a wrong one. Frames are run past the
 * expected event for the same reason. Killer and Thrower are handlers that misbehave during a
 * call, to show that the remaining calls still arrive.
 */
using System.Numerics;
using Slingline.Platform;
using static Slingline.Platform.Tests.Physics.PhysicsScene;

namespace Slingline.Platform.Tests.Physics;

public class EventTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_and_back_enters_and_exits_once_each_way()
    {
        using var t = NewWorld();
        var volume = t.Trigger("Volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var onVolume = volume.AddComponent<PhysicsRecorder>();
        var rb = t.Body("Runner", new Vector3(-4, 0, 0), Shape.Sphere);
        rb.useGravity = false;
        var onRunner = rb.Object.AddComponent<PhysicsRecorder>();
        rb.Velocity = new Vector3(5, 0, 0);
        // At 5 m/s the runner goes from -4 to about 6. It overlaps the volume only between -1.5
        // and 1.5, which is the half size of 1 plus its radius of 0.5.
        t.Seconds(2f); // through and out the far side
        Assert.Equal(new[] { "TriggerEnter Runner", "TriggerExit Runner" }, onVolume.Calls);
        Assert.Equal(new[] { "TriggerEnter Volume", "TriggerExit Volume" }, onRunner.Calls);
        rb.Velocity = new Vector3(-5, 0, 0);
        t.Seconds(2f);
        Assert.Equal(new[] { "TriggerEnter Runner", "TriggerExit Runner", "TriggerEnter Runner", "TriggerExit Runner" }, onVolume.Calls);
        Assert.True(rb.Position.X < -2, "a trigger must not stop the body");
    }

    [Fact]
    public void A_fast_body_that_crosses_a_thin_trigger_within_one_step_gets_enter_then_exit()
    {
        using var t = NewWorld();
        var gate = t.Trigger("Gate", Vector3.Zero, new Vector3(4, 4, 0.1f));
        var onGate = gate.AddComponent<PhysicsRecorder>();
        var rb = t.Body("Bullet", new Vector3(0, 0, -3), Shape.Sphere);
        // With the small radius the overlap zone is just 0.15 either side of zero. The positions
        // run -3, -1.8, -0.6, 0.6, so the zone is jumped over, and only a check along the path can
        // find the crossing.
        rb.GetComponent<SphereCollider>()!.radius = 0.1f;
        rb.useGravity = false;
        rb.Velocity = new Vector3(0, 0, 60); // 1.2 m per step: never inside at a step's start or end
        t.Frames(6);
        Assert.True(rb.Position.Z > 2, "should have flown on");
        Assert.Equal(new[] { "TriggerEnter Bullet", "TriggerExit Bullet" }, onGate.Calls);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_fires_trigger_calls_once()
    {
        using var t = NewWorld();
        var volume = t.Trigger("Volume", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var onVolume = volume.AddComponent<PhysicsRecorder>();
        var rb = t.Body("Mover", new Vector3(-3, 0, 0));
        rb.isKinematic = true;
        // Sixty moves of 0.1 lead from -3 to 3 through an overlap that lasts from -1 to 1, about
        // twenty steps, during which no second enter may come.
        for (int i = 0; i < 60; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0.1f, 0, 0));
            t.Frames(1);
        }
        Assert.Equal(3f, rb.Position.X, 3);
        Assert.Equal(new[] { "TriggerEnter Mover", "TriggerExit Mover" }, onVolume.Calls);
    }

    [Fact]
    public void Triggers_and_static_colliders_without_bodies_ignore_each_other()
    {
        using var t = NewWorld();
        var volume = t.Trigger("Volume", Vector3.Zero, new Vector3(2, 2, 2));
        var rec = volume.AddComponent<PhysicsRecorder>();
        // Fully overlaps the volume, but neither object has a Rigidbody, so the pair must stay
        // silent.
        t.StaticBox("Wall", Vector3.Zero, Vector3.One);
        t.Frames(5);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Landing_raises_one_contact_enter_on_both_sides_and_leaving_one_exit()
    {
        using var t = NewWorld();
        var floor = t.Floor();
        var onFloor = floor.AddComponent<PhysicsRecorder>();
        var rb = t.Body("Crate", new Vector3(0, 2, 0));
        var onCrate = rb.Object.AddComponent<PhysicsRecorder>();
        // The fall takes about 0.55 s; the remaining time at rest would expose an enter that
        // repeats while the contact lasts.
        t.Seconds(2f);
        Assert.Equal(new[] { "ContactEnter Floor" }, onCrate.Calls);
        Assert.Equal(new[] { "ContactEnter Crate" }, onFloor.Calls);
        var c = onCrate.Contacts[0];
        Assert.Same(rb.GetComponent<BoxCollider>(), c.Self);
        Assert.Equal("Floor", c.OtherObject.Name);
        // normal points from the floor towards the crate; the floor came up at the crate
        Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal}");
        // The velocity is that of the other object relative to this one. The crate falls 1.5 m and
        // lands at about 5.4 m/s downwards, so the floor appears to rise at that speed.
        Assert.True(c.RelativeVelocity.Y > 3f, $"relative velocity {c.RelativeVelocity}");
        // The same contact as recorded on the floor has its normal reversed, pointing away from
        // the crate.
        Assert.True(onFloor.Contacts[0].Normal.Y < -0.99f);
        Assert.InRange(c.Point.Y, -0.02f, 0.02f);

        rb.Velocity = new Vector3(0, 8, 0); // jump off
        // After 0.2 s the crate is about 1.4 m up and still rising, so it cannot have landed again
        // and added another enter.
        t.Frames(10);
        Assert.Equal(new[] { "ContactEnter Floor", "ContactExit Floor" }, onCrate.Calls);
        Assert.Equal(new[] { "ContactEnter Crate", "ContactExit Crate" }, onFloor.Calls);
    }

    [Fact]
    public void Handlers_on_the_body_object_hear_about_colliders_on_its_children()
    {
        using var t = NewWorld();
        var volume = t.Trigger("Volume", Vector3.Zero, new Vector3(2, 2, 2));
        var root = t.World.CreateObject("Root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var onRoot = root.AddComponent<PhysicsRecorder>();
        var child = t.World.CreateObject("Foot", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        var onChild = child.AddComponent<PhysicsRecorder>();
        // A collider belongs to the Rigidbody on its parent when its own object has none; the
        // calls to the root rest on this binding.
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // The foot's lowest point starts at 5 - 1 - 0.25 = 3.75 and the volume's top is at 1.
        // After 40 frames the foot has gone down 4 m and its centre is at 0, still inside, so no
        // exit is due.
        rb.Velocity = new Vector3(0, -5, 0);
        t.Frames(40); // the foot (0.75 above the volume) reaches it after 0.55 s
        Assert.Equal(new[] { "TriggerEnter Volume" }, onRoot.Calls);
        Assert.Equal(new[] { "TriggerEnter Volume" }, onChild.Calls);
    }

    /// <summary>
    /// Ways for a collider to vanish without moving out of the trigger. Only the first two can be
    /// undone, so the test returns early for Destroy.
    /// </summary>
    public enum Removal { Deactivate, DisableCollider, Destroy }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.Destroy)]
    public void A_collider_that_goes_away_inside_a_trigger_gives_one_exit_and_no_stale_enter(Removal how)
    {
        using var t = NewWorld();
        var volume = t.Trigger("Volume", Vector3.Zero, new Vector3(4, 4, 4));
        var onVolume = volume.AddComponent<PhysicsRecorder>();
        var rb = t.Body("Visitor", Vector3.Zero);
        rb.useGravity = false;
        t.Frames(2);
        Assert.Equal(new[] { "TriggerEnter Visitor" }, onVolume.Calls);
        switch (how)
        {
            case Removal.Deactivate: rb.Object.SetActive(false); break;
            case Removal.DisableCollider: rb.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.Destroy: t.World.Destroy(rb.Object); break;
        }
        // More frames than the exit needs, so a late enter or a second exit would show up in the
        // list.
        t.Frames(5);
        Assert.Equal(new[] { "TriggerEnter Visitor", "TriggerExit Visitor" }, onVolume.Calls);
        if (how == Removal.Destroy) return;
        if (how == Removal.Deactivate) rb.Object.SetActive(true);
        else rb.GetComponent<BoxCollider>()!.Enabled = true;
        // Once it is back, the collider must count as a new arrival, although it never changed
        // position.
        t.Frames(2);
        Assert.Equal(new[] { "TriggerEnter Visitor", "TriggerExit Visitor", "TriggerEnter Visitor" }, onVolume.Calls);
    }

    sealed class Killer : Component, ITriggerEnter
    {
        /// <summary>
        /// Removes the other object while the calls for this step are still being handed out, first
        /// by deactivating and then by destroying it.
        /// </summary>
        public void OnTriggerEnter(Collider other)
        {
            other.Object.SetActive(false);
            Destroy(other.Object);
        }
    }

    /// <summary>
    /// The names of this class and its method are part of the log text the test looks for, so a
    /// rename has to be made there too.
    /// </summary>
    sealed class Thrower : Component, ITriggerEnter
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var t = NewWorld();
        var volume = t.Trigger("Hazard", Vector3.Zero, new Vector3(2, 2, 2));
        volume.AddComponent(new Thrower());
        // Shares its object with the thrower, while another recorder sits on the player; both must
        // get their call despite the exception.
        var after = volume.AddComponent<PhysicsRecorder>();
        var rb = t.Body("Player", Vector3.Zero);
        rb.useGravity = false;
        var onPlayer = rb.Object.AddComponent<PhysicsRecorder>();
        t.Frames(1);
        var error = Assert.Single(t.Errors);
        Assert.Contains("InvalidOperationException: boom", error);
        Assert.Contains("Thrower.OnTriggerEnter on 'Hazard'", error);
        Assert.Equal(new[] { "TriggerEnter Player" }, after.Calls);
        Assert.Equal(new[] { "TriggerEnter Hazard" }, onPlayer.Calls);
    }

    [Fact]
    public void A_handler_that_deactivates_and_destroys_the_other_object_is_safe()
    {
        using var t = NewWorld();
        var volume = t.Trigger("Death", Vector3.Zero, new Vector3(6, 2, 6));
        volume.AddComponent(new Killer());
        var onVolume = volume.AddComponent<PhysicsRecorder>();
        var victims = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            // Centres at -1.5, 0 and 1.5 keep the unit boxes apart and well inside the volume, so
            // all three enter in the same step.
            var rb = t.Body("V" + i, new Vector3(i * 1.5f - 1.5f, 0, 0));
            rb.useGravity = false;
            victims.Add(rb);
        }
        t.Frames(3);
        Assert.Empty(t.Errors);
        Assert.All(victims, v => Assert.True(v.Object.IsDestroyed));
        // Counts the lines instead of comparing the list, since the order among the victims is not
        // fixed by this test.
        Assert.Equal(3, onVolume.Calls.Count(c => c.StartsWith("TriggerEnter")));
        Assert.Equal(3, onVolume.Calls.Count(c => c.StartsWith("TriggerExit")));
        // Only the volume's own collider may be left.
        Assert.Equal(0, t.World.Physics.ColliderCount - 1);
    }

    [Fact]
    public void Kinematic_and_static_solids_raise_no_contacts_but_dynamic_against_kinematic_does()
    {
        using var t = NewWorld();
        var floor = t.Floor();
        var onFloor = floor.AddComponent<PhysicsRecorder>();
        // At height 0.5 the platform stands exactly on the floor's top, so the pair does touch and
        // the empty lists mean something.
        var platform = t.Body("Platform", new Vector3(5, 0.5f, 0));
        platform.isKinematic = true;
        var onPlatform = platform.Object.AddComponent<PhysicsRecorder>();
        t.Frames(5);
        Assert.Empty(onFloor.Calls);
        Assert.Empty(onPlatform.Calls);
        t.Body("Crate", new Vector3(5, 2, 0));
        t.Seconds(1);
        Assert.Equal(new[] { "ContactEnter Crate" }, onPlatform.Calls);
        // The crate comes to rest on the platform at height 1.5 and never reaches the floor.
        Assert.Empty(onFloor.Calls);
    }
}
