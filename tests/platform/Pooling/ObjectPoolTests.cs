/*
 * Checks a pool that hands out copies of a template, takes them back and hands them out again. A
 * test makes its own world, gets the pool from it, spawns and despawns, then looks at the copy's
 * state and at the pool's counts of free and spawned copies. Free copies wait under the pool's
 * root in the persistent scene, which is why they can outlive a scene load while copies in the
 * active scene do not. Probe components record the callbacks, and some tests compare the recorded
 * order.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Tweening;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Pooling;

public class ObjectPoolTests
{
    /// <summary>
    /// Writes its callbacks into one list that lives as long as the copy, so after a reuse the
    /// entries of the earlier use are still there.
    /// </summary>
    sealed class Probe : Component, IPoolable, IEnable, IDisable
    {
        public readonly List<string> Calls = new();
        public int value = 1;
        public void OnSpawned() => Calls.Add("spawned");
        public void OnDespawned() => Calls.Add("despawned");
        public void OnEnable() => Calls.Add("enable");
        public void OnDisable() => Calls.Add("disable");
    }

    /// <summary>A detached template with one child, as a template asset would be.</summary>
    static SceneObject Template(World world)
    {
        var t = world.CreateDetached("Effect");
        // The pose differs from the defaults in position, rotation and scale, so a reset to the
        // template cannot be mistaken for a reset to identity.
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        t.Transform.LocalScale = new Vector3(2);
        t.AddComponent(new Probe());
        var child = world.CreateDetached("Spark");
        child.Transform.SetParent(t.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        return t;
    }

    [Fact]
    public void A_despawned_copy_is_inactive_detached_and_handed_out_again_reset_to_the_template()
    {
        using var w = new TestWorld();
        var pool = w.World.Pool();
        var template = Template(w.World);
        var parent = w.Spawn("Parent");
        var a = pool.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity, parent.Transform);
        Assert.True(pool.IsSpawned(a));
        Assert.Same(parent, a.Parent);
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        Assert.Equal(new[] { "enable", "spawned" }, a.GetComponent<Probe>()!.Calls);

        // the game moves and changes it, then hands it back
        a.Transform.LocalScale = new Vector3(9);
        // Changes below the root matter too: the child's position and active flag must come back
        // from the template at the next spawn.
        a.Transform.GetChild(0).LocalPosition = new Vector3(7, 7, 7);
        a.Transform.GetChild(0).Object.SetActive(false);
        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);
        Assert.False(pool.IsSpawned(a));
        Assert.Same(pool.Root, a.Parent);
        Assert.Same(w.World.Scenes.Persistent, a.Scene);
        Assert.Empty(parent.Transform.Children);
        Assert.Equal(1, pool.CountFree(template));

        // Without a pose argument the copy takes the template's local pose under the new parent,
        // so (1, 2, 3) is expected as a local position.
        var b = pool.Spawn(template, parent.Transform);
        Assert.Same(a, b);
        Assert.True(b.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 90, 0), b.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), b.Transform.GetChild(0).LocalPosition);
        Assert.True(b.Transform.GetChild(0).Object.ActiveSelf);
        // A copy is enabled before it hears of its spawn, and hears of its despawn before it is
        // disabled, so both pool callbacks run while it is active.
        Assert.Equal(new[] { "enable", "spawned", "despawned", "disable", "enable", "spawned" }, b.GetComponent<Probe>()!.Calls);
        Assert.Equal(0, pool.CountFree(template));
        Assert.Equal(1, pool.CountSpawned(template));
    }

    [Fact]
    public void The_three_spawn_forms_place_the_copy_as_asked_for_new_and_reused_copies_alike()
    {
        using var w = new TestWorld();
        var pool = w.World.Pool();
        var template = Template(w.World);
        var parent = w.Spawn("Parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        // An offset and scaled parent makes local and world values differ, so a mix-up of the two
        // shows.
        parent.Transform.LocalScale = new Vector3(2);
        // The first round has to make its copies, the second finds them waiting.
        for (int round = 0; round < 2; round++)
        {
            var atPose = pool.Spawn(template, new Vector3(4, 4, 4), Mathx.Euler(0, 0, 45), parent.Transform);
            Assert.True(Vector3.Distance(new Vector3(4, 4, 4), atPose.Transform.Position) < 1e-4f);
            Assert.True(Mathx.Angle(Mathx.Euler(0, 0, 45), atPose.Transform.Rotation) < 0.01f);
            Assert.Equal(new Vector3(2), atPose.Transform.LocalScale);

            var local = pool.Spawn(template, parent.Transform);
            Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
            // The parent's scale and offset apply: (1, 2, 3) · 2 + (0, 10, 0) = (2, 14, 6).
            Assert.Equal(new Vector3(2, 14, 6), local.Transform.Position);

            var free = pool.Spawn(template);
            Assert.Null(free.Parent);
            Assert.Equal(new Vector3(1, 2, 3), free.Transform.Position);
            Assert.Same(w.World.Scenes.ActiveScene, free.Scene);
            Assert.Contains(free, w.World.Scenes.ActiveScene.RootObjects);

            pool.Despawn(atPose);
            pool.Despawn(local);
            pool.Despawn(free);
        }
        Assert.Equal(3, pool.CountFree(template)); // the second round reused the first round's copies
    }

    [Fact]
    public void A_delayed_despawn_waits_scaled_seconds_and_is_dropped_if_the_copy_came_back_meanwhile()
    {
        using var w = new TestWorld { FrameTime = 0.05f };
        var pool = w.World.Pool();
        var template = Template(w.World);
        var a = pool.Spawn(template);
        pool.Despawn(a, 3.1f);
        w.Frames(61); // 3.05 s
        Assert.True(pool.IsSpawned(a));
        w.Frames(1);
        Assert.False(pool.IsSpawned(a));

        // slow motion stretches the wait
        var b = pool.Spawn(template);
        Assert.Same(a, b);
        w.World.Time.TimeScale = 0.5f;
        pool.Despawn(b, 1f);
        w.Frames(30); // 1.5 real seconds, 0.75 scaled
        Assert.True(pool.IsSpawned(b));
        // 42 frames at 0.025 scaled seconds make 1.05, past the requested 1.
        w.Frames(12);
        Assert.False(pool.IsSpawned(b));
        w.World.Time.TimeScale = 1;

        // an old request must not take back the copy's next use
        var c = pool.Spawn(template);
        // This request is still pending when the copy is despawned and spawned again. The 30
        // frames below are 1.5 s, past its due time, so it must belong to one use of the copy and
        // not to the object.
        pool.Despawn(c, 1f);
        pool.Despawn(c);
        var d = pool.Spawn(template);
        Assert.Same(c, d);
        w.Frames(30);
        Assert.True(pool.IsSpawned(d));
    }

    [Fact]
    public void Despawn_kills_the_copys_tweens_and_stops_its_routines()
    {
        using var w = new TestWorld();
        var pool = w.World.Pool();
        var template = Template(w.World);
        var a = pool.Spawn(template);
        var child = a.Transform.GetChild(0);
        a.Transform.TweenMoveX(50, 5);
        child.TweenPunchScale(Vector3.One, 5);
        int ticks = 0;
        a.GetComponent<Probe>()!.StartRoutine(Tick(() => ticks++));
        w.Frames(3);
        int before = ticks;
        // Confirms that both tweens, on the root and on the child, are running; otherwise the zero
        // below would prove nothing.
        Assert.Equal(2, w.World.Tweens().Count);
        pool.Despawn(a);
        // No frame passes in between: the tweens are gone when Despawn returns.
        Assert.Equal(0, w.World.Tweens().Count);
        w.Frames(5);
        Assert.Equal(before, ticks);
    }

    /// <summary>
    /// Calls the action once per resume and does not end by itself, so the count stops growing when
    /// the routine is stopped from outside.
    /// </summary>
    static IEnumerator<Wait> Tick(Action a)
    {
        while (true) { a(); yield return Wait.NextFrame; }
    }

    [Fact]
    public void Despawning_a_stranger_destroys_it_with_a_warning_and_a_second_despawn_is_harmless()
    {
        using var w = new TestWorld();
        var pool = w.World.Pool();
        var stranger = w.Spawn("Stranger");
        pool.Despawn(stranger);
        w.Frames(1);
        Assert.True(stranger.IsDestroyed);
        Assert.Contains(w.LinesOf(LogType.Warning), l => l.Contains("'Stranger' was not spawned by the pool"));

        var template = Template(w.World);
        var a = pool.Spawn(template);
        pool.Despawn(a);
        pool.Despawn(a);
        Assert.Equal(1, pool.CountFree(template));
        // If the second despawn had put the copy in the free list twice, these two spawns would
        // return the same object.
        Assert.NotSame(pool.Spawn(template), pool.Spawn(template));
    }

    [Fact]
    public void Copies_destroyed_by_a_scene_load_are_never_handed_out_again()
    {
        using var w = new TestWorld();
        var pool = w.World.Pool();
        var template = Template(w.World);
        var inScene = pool.Spawn(template);
        var waiting = pool.Spawn(template);
        pool.Despawn(waiting);
        w.World.Scenes.LoadObjects("Next", Array.Empty<SceneObject>());
        Assert.True(inScene.IsDestroyed);
        Assert.False(waiting.IsDestroyed); // kept in the persistent pool root
        Assert.False(pool.IsSpawned(inScene));
        pool.Despawn(inScene); // late return of a dead copy: ignored
        // One free copy is left, so the first spawn returns it and the second has to make a new
        // one.
        var first = pool.Spawn(template);
        var second = pool.Spawn(template);
        Assert.Same(waiting, first);
        Assert.NotSame(inScene, second);
        Assert.False(second.IsDestroyed);

        // a copy destroyed while waiting is skipped too
        pool.Despawn(second);
        // Destroyed while it waits in the free list, so the next spawn must not return the dead
        // entry.
        w.World.DestroyImmediate(second);
        var third = pool.Spawn(template);
        Assert.False(third.IsDestroyed);
        Assert.NotSame(second, third);
    }

    [Fact]
    public void A_template_of_the_old_scene_takes_its_waiting_copies_with_it()
    {
        using var w = new TestWorld();
        var pool = w.World.Pool();
        // Unlike the result of Template, this one lives in the active scene and is destroyed with
        // it when the next scene loads.
        var template = w.Spawn("SceneTemplate");
        template.SetActive(false);
        var a = pool.Spawn(template);
        Assert.False(a.ActiveSelf); // copies follow the template's active flag
        pool.Despawn(a);
        w.World.Scenes.LoadObjects("Next", Array.Empty<SceneObject>());
        w.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, pool.CountFree(template));
        Assert.Throws<InvalidOperationException>(() => pool.Spawn(template));
    }

    [Fact]
    public void Spawning_from_nothing_is_refused()
    {
        using var w = new TestWorld();
        Assert.Throws<ArgumentNullException>(() => w.World.Pool().Spawn(null!, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Prewarmed_copies_wait_without_spawn_calls_and_clones_keep_their_own_tuning()
    {
        using var w = new TestWorld();
        var pool = w.World.Pool();
        var template = Template(w.World);
        // Set before Prewarm, because copies take the value as it stands when they are made; the
        // default is 1.
        template.GetComponent<Probe>()!.value = 5;
        pool.Prewarm(template, 2);
        Assert.Equal(2, pool.CountFree(template));
        var a = pool.Spawn(template);
        Assert.Equal(5, a.GetComponent<Probe>()!.value);
        // woken once when made, so its first spawn in play has nothing left to set up
        Assert.Equal(new[] { "enable", "disable", "enable", "spawned" }, a.GetComponent<Probe>()!.Calls);
        Assert.Equal(1, pool.CountFree(template));
    }
}
