/*
 * Checks a lattice deformer that bends box renderers by moving control points. Deck builds a deck
 * and a thinner top under one deformer, and DropMiddle lowers the lattice's middle slice; a frame
 * then has to pass before the renderers' meshes show the bend. A renderer's mesh is null while it
 * draws its plain primitive, so the tests use null to tell rest from bent. Later tests follow the
 * bend meshes as decks that are disabled or hidden give them up to others in the same world.
 */
using System.Numerics;
using Slingline.Platform.Deformer;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Deformer;

public class LatticeDeformerTests
{
    /// <summary>
    /// Builds one deck at the given z and runs a frame, so it is returned at rest and ready to
    /// bend. Pass a world as into to place several decks in it; the returned world is then that
    /// same one and must be disposed only once.
    /// </summary>
    static (TestWorld t, LatticeDeformer d, MeshRenderer deck, MeshRenderer top) Deck(TestWorld? into = null, float z = 3)
    {
        var t = into ?? new TestWorld();
        var deck = new MeshRenderer { shape = PrimitiveShape.Box };
        var top = new MeshRenderer { shape = PrimitiveShape.Box };
        var d = new LatticeDeformer { latticeSize = new Vector3(4, 0.5f, 1), segmentsX = 8 };
        // The object stays detached until its targets, child and components are in place, so the
        // deformer already knows both renderers when AddToScene brings it into the world.
        var o = t.World.CreateDetached("Deck");
        o.Transform.Position = new Vector3(0, -0.5f, z);
        o.Transform.LocalScale = new Vector3(4, 1, 7);
        var topObject = t.World.CreateDetached("Top");
        topObject.Transform.SetParent(o.Transform, false);
        topObject.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        topObject.Transform.LocalScale = new Vector3(1, 0.2f, 1);
        topObject.AddComponent(top);
        o.AddComponent(deck);
        d.targets.Add(deck);
        d.targets.Add(top);
        o.AddComponent(d);
        t.World.AddToScene(o);
        t.Frames();
        return (t, d, deck, top);
    }

    static Vector3 WorldOf(MeshRenderer r, int v) => WorldOf(r.mesh!, r, v);
    /// <summary>
    /// Takes the mesh separately, so that a box never given to the renderer can be placed by the
    /// renderer's transform, as the sag test does for rest positions.
    /// </summary>
    static Vector3 WorldOf(Mesh m, MeshRenderer r, int v) => r.Transform.TransformPoint(m.Vertices[v]);

    /// <summary>
    /// Lowers the nine points with first index 1, the middle across the width. The drop is relative
    /// to where the points are now, so calls add up: 0.4 and then 0.1 leave them 0.5 down.
    /// </summary>
    static void DropMiddle(LatticeDeformer d, float by)
    {
        for (int j = 0; j < 3; j++)
            for (int k = 0; k < 3; k++) d.SetControlPoint(1, j, k, d.GetControlPoint(1, j, k) - new Vector3(0, by, 0));
    }

    [Fact]
    public void A_deck_bent_while_disabled_bends_in_the_first_frame_it_is_enabled_again()
    {
        var (t, d, deck, _) = Deck();
        using var __ = t;
        d.Enabled = false;
        DropMiddle(d, 0.4f);
        t.Frames(2);
        Assert.Null(deck.mesh);
        d.Enabled = true;
        t.Frames();
        Assert.NotNull(deck.mesh);
    }

    [Fact]
    public void Box_renderers_draw_their_primitive_at_rest_and_a_subdivided_box_that_changes_only_when_a_point_moves()
    {
        var (t, d, deck, top) = Deck();
        using var _ = t;
        // Writing a point back to where it already is must not count as a bend, so no mesh
        // appears.
        d.SetControlPoint(1, 1, 1, d.GetControlPoint(1, 1, 1));
        t.Frames();
        Assert.Null(deck.mesh);

        DropMiddle(d, 0.4f);
        t.Frames();
        var mesh = deck.mesh!;
        Assert.NotSame(mesh, top.mesh);
        // Eight segments give 9 vertex columns along x and 2 along the other axes. Three pairs of
        // faces with 18, 4 and 18 vertices a side make 2 * 40 = 80, as faces share no vertices.
        Assert.Equal(2 * (9 * 2 + 2 * 2 + 9 * 2), mesh.VertexCount);
        var version = mesh.Version;
        t.Frames(2);
        Assert.Equal(version, mesh.Version);
        DropMiddle(d, 0.1f);
        t.Frames();
        // DropMiddle writes nine points, yet the version rises by just one: the writes are
        // gathered into a single rebuild in the next frame.
        Assert.Equal(version + 1, mesh.Version);

        d.ResetControlPoints();
        t.Frames();
        Assert.Null(deck.mesh);
        Assert.Null(top.mesh);
        DropMiddle(d, 0.2f);
        t.Frames();
        Assert.Same(mesh, deck.mesh); // the bendable mesh is made once and kept
    }

    [Fact]
    public void Lowering_the_middle_slice_sags_the_middle_of_the_deck_and_leaves_its_sides()
    {
        var (t, d, deck, top) = Deck();
        using var _ = t;
        DropMiddle(d, 0.4f);
        // Split like the deck's own bend mesh, 8 by 1 by 1, so that vertex v is the same corner in
        // both and the rest and bent positions can be compared by index.
        var box = BoxMesh.Subdivided(8, 1, 1);
        var rest = Enumerable.Range(0, box.VertexCount).Select(v => WorldOf(box, deck, v)).ToArray();
        var topRest = Enumerable.Range(0, box.VertexCount).Select(v => WorldOf(box, top, v)).ToArray();
        t.Frames();
        for (int v = 0; v < rest.Length; v++)
        {
            var now = WorldOf(deck, v);
            // Maps world x from -2..2 to 0..1 across the deck. At x = 0, s is 0.5 and the drop is
            // 0.4 * 2 * 0.5 * 0.5 = 0.2; at either side the weight is 0.
            var s = (rest[v].X + 2) / 4;
            // the middle slice's weight across the width, 2s(1 − s), times the drop; along z every cut is the same
            Assert.Equal(rest[v].Y - 0.4f * 2 * s * (1 - s), now.Y, 4);
            Assert.Equal(rest[v].X, now.X, 4);
            Assert.Equal(rest[v].Z, now.Z, 4);
        }
        var topMiddle = Enumerable.Range(0, topRest.Length).Where(v => MathF.Abs(topRest[v].X) < 0.01f).ToArray();
        Assert.NotEmpty(topMiddle);
        // The top is bent by the same lattice, so its centre line sinks by the same 0.2 as the
        // deck below it and the two stay together.
        foreach (var v in topMiddle) Assert.Equal(topRest[v].Y - 0.2f, WorldOf(top, v).Y, 4);

        foreach (var n in deck.mesh!.Normals[..deck.mesh.VertexCount]) Assert.Equal(1, n.Length(), 3);
    }

    [Fact]
    public void A_bent_frame_allocates_nothing()
    {
        var (t, d, _, _) = Deck();
        using var __ = t;
        float y = 0;
        // Calls Deform directly to measure the bend without the rest of a frame. The point moves a
        // little further each time, so that no call finds an unchanged lattice.
        void Bend() { y -= 0.01f; d.SetControlPoint(1, 1, 1, new Vector3(0, -0.5f + y, 3)); d.Deform(); }
        for (int i = 0; i < 5; i++) Bend();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Bend();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_deck_disabled_at_rest_hands_its_bend_mesh_to_the_next_deck_that_bends_where_that_deck_is()
    {
        var (t, first, firstDeck, firstTop) = Deck();
        using var _t = t;
        var (_, second, secondDeck, secondTop) = Deck(t, z: 40);
        DropMiddle(first, 0.4f);
        t.Frames();
        var meshes = new[] { firstDeck.mesh!, firstTop.mesh! };
        // ToArray takes the positions now, while the deck is bent; the mesh they are read from is
        // about to be reshaped by the second deck.
        var bent = Enumerable.Range(0, firstDeck.mesh!.VertexCount).Select(v => WorldOf(firstDeck, v)).ToArray();
        // The order matters: the reset needs a frame to bring the renderers back to rest before
        // the deck is disabled.
        first.ResetControlPoints();
        t.Frames();
        first.Enabled = false;

        DropMiddle(second, 0.4f);
        t.Frames();
        // Compared as sets, because either of the two meshes may go to the deck and the other to
        // the top.
        Assert.Equal(meshes.ToHashSet(), new[] { secondDeck.mesh!, secondTop.mesh! }.ToHashSet());
        var mesh = secondDeck.mesh!;
        // bent where the second deck is, and like a deck bent by itself would be
        var (alone, d, deck, _) = Deck(z: 40);
        using var _a = alone;
        DropMiddle(d, 0.4f);
        alone.Frames();
        for (int v = 0; v < mesh.VertexCount; v++)
            Assert.InRange(Vector3.Distance(WorldOf(secondDeck, v), WorldOf(deck, v)), 0, 1e-4f);

        // the first deck bends again with a mesh of its own
        first.Enabled = true;
        // The points were reset earlier, so the same drop gives the same shape as before and the
        // positions saved in bent apply again.
        DropMiddle(first, 0.4f);
        t.Frames();
        Assert.NotNull(firstDeck.mesh);
        Assert.DoesNotContain(firstDeck.mesh, meshes);
        for (int v = 0; v < bent.Length; v++)
            Assert.InRange(Vector3.Distance(WorldOf(firstDeck, v), bent[v]), 0, 1e-4f);
    }

    [Fact]
    public void Decks_hidden_while_bent_give_their_meshes_up_and_show_their_bend_again_when_shown()
    {
        // a long level hides decks that are still bent behind the player: each kept a mesh for good before
        var (t, first, firstDeck, _) = Deck();
        using var _t = t;
        DropMiddle(first, 0.4f);
        t.Frames();
        var bent = Enumerable.Range(0, firstDeck.mesh!.VertexCount).Select(v => WorldOf(firstDeck, v)).ToArray();
        first.Object.SetActive(false);
        // No frame runs between hiding and this check, so the mesh must be gone as soon as the
        // object is inactive.
        Assert.Null(firstDeck.mesh); // not drawn while hidden

        var used = new HashSet<Mesh>();
        for (int i = 1; i <= 12; i++)
        {
            var (_, d, deck, _) = Deck(t, z: 40 * i);
            DropMiddle(d, 0.4f);
            t.Frames();
            used.Add(deck.mesh!);
            // Each deck is hidden before the next one bends, so its meshes can be used again. If
            // decks kept them, the set would grow to twelve.
            d.Object.SetActive(false);
        }
        // the decks bent in turn share the few meshes made with the scene
        Assert.InRange(used.Count, 1, 4);

        // The points are not moved again here: the bend has to come back from the control points
        // the hidden deck kept.
        first.Object.SetActive(true);
        t.Frames();
        for (int v = 0; v < bent.Length; v++)
            Assert.InRange(Vector3.Distance(WorldOf(firstDeck, v), bent[v]), 0, 1e-4f);
    }
}
