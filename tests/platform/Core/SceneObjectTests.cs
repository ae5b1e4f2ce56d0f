/*
 * Checks the life of scene objects: activation through the hierarchy, component lookup, the draw
 * list, instantiating templates and loading scenes. Small components count or record what the
 * world calls on them, and the tests compare the numbers after a set number of frames. Objects
 * come from Spawn or CreateObject, which make them live at once, or from CreateDetached, which
 * keeps them out of the world until they are copied or loaded.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Core;

public class SceneObjectTests
{
    sealed class Counter : Component, IEnable, IDisable, IUpdate
    {
        public int Enables, Disables, Updates;
        public void OnEnable() => Enables++;
        public void OnDisable() => Disables++;
        public void Update() => Updates++;
    }

    /// <summary>
    /// Holds one reference of each kind that Instantiate has to deal with: an object, a component,
    /// a transform from elsewhere and a list.
    /// </summary>
    sealed class Holder : Component
    {
        public SceneObject? target;
        public Counter? counter;
        public Transform? outside;
        public List<Transform> points = new();
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_restores_them()
    {
        using var t = new TestWorld();
        var parent = t.Spawn("P");
        var c = new Counter();
        var child = t.World.CreateObject("C", parent.Transform);
        child.AddComponent(c);
        t.Frames(1);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        t.Frames(2);
        parent.SetActive(true);
        t.Frames(1);
        // Two enables (creation and return), one disable, and two updates: the frame before the
        // parent went inactive and the one after it came back. The two frames between add none.
        Assert.Equal((2, 1, 2), (c.Enables, c.Disables, c.Updates));
    }

    [Fact]
    public void The_draw_list_holds_what_is_enabled_in_first_enabled_order()
    {
        using var t = new TestWorld();
        static MeshRenderer Box() => new() { shape = PrimitiveShape.Box };
        var (a, b, c, d) = (Box(), Box(), Box(), Box());
        var chunk = t.Spawn("Chunk", a);
        var deck = t.World.CreateObject("Deck", chunk.Transform);
        deck.AddComponent(b);
        var other = t.Spawn("Other", c);
        t.Spawn("Plain", new Counter());
        // Reads the draw list afresh at each call, which matters because the list's order is
        // settled by what changed between two looks.
        string Listed()
        {
            var names = new List<string>();
            foreach (var (component, _) in t.World.Lifecycle.Drawn) names.Add(component.Object.Name);
            return string.Join(",", names);
        }
        // The object named Plain has no renderer and so does not appear.
        Assert.Equal("Chunk,Deck,Other", Listed());

        chunk.SetActive(false);                      // a whole chunk put away
        Assert.Equal("Other", Listed());
        chunk.SetActive(true);                       // brought back: after those that stayed
        Assert.Equal("Other,Chunk,Deck", Listed());
        c.Enabled = false;
        c.Enabled = true;                            // off and on between two looks: keeps its place
        t.Spawn("Late", d);
        Assert.Equal("Other,Chunk,Deck,Late", Listed());
        t.World.DestroyImmediate(deck);
        // Destroy takes effect only at the end of a frame, hence the frame below, while
        // DestroyImmediate needs none.
        t.World.Destroy(other);
        t.Frames(1);
        Assert.Equal("Chunk,Late", Listed());
        d.Enabled = false;
        a.Enabled = false;
        Assert.Equal("", Listed());
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_only()
    {
        using var t = new TestWorld();
        var a = new Counter(); var b = new Counter();
        t.Spawn("O", a, b);
        t.Frames(1);
        a.Enabled = false;
        t.Frames(3);
        Assert.Equal(1, a.Updates);
        // One frame before the switch and three after make 4; its neighbour on the same object
        // stays at 1.
        Assert.Equal(4, b.Updates);
        Assert.Equal(1, a.Disables);
    }

    [Fact]
    public void Finding_components_on_self_children_ancestors_and_the_scene()
    {
        using var t = new TestWorld();
        var root = t.Spawn("Root", new Counter());
        var mid = t.World.CreateObject("Mid", root.Transform);
        var leaf = t.World.CreateObject("Leaf", mid.Transform);
        var deep = new Holder();
        leaf.AddComponent(deep);
        Assert.Same(deep, root.GetComponentInChildren<Holder>());
        // The search upward passes Mid, which has no Counter, and goes on to Root.
        Assert.Same(root.GetComponent<Counter>(), leaf.GetComponentInParent<Counter>());
        Assert.Null(mid.GetComponent<Holder>());
        Assert.Same(deep, t.World.FindFirst<Holder>());
        // Inactive objects are passed over by default, so the same search now finds nothing unless
        // told to include them.
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.Same(deep, root.GetComponentInChildren<Holder>(includeInactive: true));
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        using var t = new TestWorld();
        var outside = t.Spawn("Outside").Transform;
        var template = t.World.CreateDetached("Chunk");
        var edge = t.World.CreateDetached("Edge");
        // Passing false keeps the local values as they are and does not preserve the world
        // position.
        edge.Transform.SetParent(template.Transform, false);
        edge.Transform.LocalPosition = new Vector3(0, 0, 5);
        var counter = new Counter();
        edge.AddComponent(counter);
        // Two of these references point into the tree being copied and must move to the copy;
        // outside does not, and must stay as it is.
        var holder = new Holder { target = edge, counter = counter, outside = outside };
        holder.points.Add(edge.Transform);
        template.AddComponent(holder);

        var copy = t.World.Instantiate(template, new Vector3(0, 0, 100), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        var copiedEdge = copy.Transform.Find("Edge")!.Object;
        Assert.Same(copiedEdge, h.target);
        Assert.Same(copiedEdge.GetComponent<Counter>(), h.counter);
        Assert.Same(outside, h.outside);
        // The list itself must be a new one, or adding a point to the copy would change the
        // template as well.
        Assert.NotSame(holder.points, h.points);
        Assert.Same(copiedEdge.Transform, Assert.Single(h.points));
        // The copy's root stands at z = 100 and Edge keeps its local 5, which makes 105.
        Assert.Equal(new Vector3(0, 0, 105), copiedEdge.Transform.Position);
        Assert.Equal(1, h.counter!.Enables);          // the copy is live
        Assert.Equal(0, counter.Enables);             // the detached template is not
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_others_are_destroyed()
    {
        using var t = new TestWorld();
        var kept = t.Spawn("Kept", new Counter());
        var gone = t.Spawn("Gone", new Counter());
        t.World.Scenes.DontDestroyOnLoad(kept);
        // Loads a scene with no objects at all; whatever was not marked is destroyed within this
        // call, before any frame runs.
        t.World.Scenes.LoadObjects("Next", Array.Empty<SceneObject>(), 3);
        Assert.True(kept.IsAlive);
        Assert.True(gone.IsDestroyed);
        Assert.Equal(3, t.World.Scenes.ActiveScene.BuildIndex);
        t.Frames(1);
        Assert.Equal(1, kept.GetComponent<Counter>()!.Updates);
    }
}

public class ActivationOrderTests
{
    sealed class Child : Component { }
    /// <summary>
    /// Searches from Awake, the earliest moment, and so depends on the children already being
    /// active by then.
    /// </summary>
    sealed class Finder : Component, IAwake
    {
        public Child? found;
        public void Awake() => found = Object.GetComponentInChildren<Child>();
    }
    sealed class Counter : Component, IUpdate { public int Updates; public void Update() => Updates++; }

    [Fact]
    public void Awake_sees_active_children_when_a_tree_goes_live()
    {
        using var t = new TestWorld();
        var root = t.World.CreateDetached("Root");
        var finder = new Finder();
        root.AddComponent(finder);
        var child = t.World.CreateDetached("Child");
        child.AddComponent(new Child());
        child.Transform.SetParent(root.Transform, false);
        // The tree was joined while detached, so Awake first runs here. The default search skips
        // inactive objects, so the whole tree must count as active before the root's Awake, or
        // found would stay null.
        t.World.Scenes.LoadObjects("Level", new[] { root }, 1);
        Assert.NotNull(finder.found);
    }

    [Fact]
    public void Loaded_roots_come_alive_and_a_failing_scene_loaded_handler_does_not_stop_the_others()
    {
        using var t = new TestWorld();
        var root = t.World.CreateDetached("Root");
        var counter = new Counter();
        root.AddComponent(counter);
        int later = 0;
        // The throwing handler is subscribed first on purpose: a plain event call would stop at it
        // and never reach the second.
        t.World.Scenes.SceneLoaded += _ => throw new InvalidOperationException("boom");
        t.World.Scenes.SceneLoaded += _ => later++;
        t.World.Scenes.LoadObjects("Level", new[] { root }, 1);
        t.Frames(2);
        // One update for each of the two frames: the loaded root came alive in spite of the
        // exception.
        Assert.Equal(2, counter.Updates);
        Assert.Equal(1, later);
        Assert.Contains(t.Errors, e => e.Contains("boom"));
    }
}
