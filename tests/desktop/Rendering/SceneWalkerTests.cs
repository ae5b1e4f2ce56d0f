/*
 * Checks SceneWalker against a plain walk over the world's draw list. Level builds a row of forty
 * chunks with a camera at the near end; its Frame steps the world, collects, and compares the two
 * results by name and order, so a test that calls it gets that check on top of its own. The tests
 * on Level change something between frames and ask whether a renderer is drawn. The last test uses
 * a bare TestWorld and checks through weak references that a scene load frees the earlier scene's
 * objects.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Slingline.Desktop.Rendering;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Desktop.Tests.Rendering;

// The walker leaves out groups of renderers that stood still out of view. Whatever changes, what it
// hands the mesh pass must hold every renderer the camera sees, in draw-list order.
public class SceneWalkerTests
{
    /// <summary>
    /// Chunk i stands at z = 20 + 40 * i: chunks 0, 1 and 2 at 20, 60 and 100, chunk 15 at 620, far
    /// past the clip distance of 100.
    /// </summary>
    const int Chunks = 40;
    const float Spacing = 40;

    sealed class Level : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly SceneWalker Walker = new();
        public readonly Camera Camera;
        public readonly List<SceneObject> Roots = new();

        public Level()
        {
            var eye = T.World.CreateObject("Camera");
            Camera = eye.AddComponent<Camera>();
            Camera.farClipPlane = 100;
            // chunks along +z, the camera at the origin looking along them: the first three are in view
            for (int i = 0; i < Chunks; i++)
            {
                var root = T.World.CreateObject("Chunk " + i);
                root.Transform.Position = new Vector3(0, 0, 20 + i * Spacing);
                var holder = T.World.CreateObject("Holder");
                holder.Transform.SetParent(root.Transform, false);
                for (int k = 0; k < 3; k++) Piece(holder.Transform, "Piece " + i + "." + k, new Vector3(k * 2 - 2, 0, 0));
                Roots.Add(root);
            }
        }

        public MeshRenderer Piece(Transform parent, string name, Vector3 local)
        {
            var o = T.World.CreateObject(name);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = local;
            return o.AddComponent<MeshRenderer>();
        }

        /// <summary>
        /// Goes by the path the constructor made, so call it before the piece gets another parent:
        /// after that the path no longer leads to it.
        /// </summary>
        public MeshRenderer Find(int chunk, int piece) => Roots[chunk].Transform.Find("Holder/Piece " + chunk + "." + piece)!.Object.GetComponent<MeshRenderer>()!;

        public void Frame()
        {
            T.Frames(1);
            Walker.Collect(T.World);
            Assert.Same(Camera, Walker.Camera);
            // what a walk over the whole draw list would find in view, in its order
            var all = new List<MeshRenderer>();
            var drawn = T.World.Lifecycle.Drawn;
            for (int i = 0; i < drawn.Count; i++)
                if (drawn[i].Component is MeshRenderer r && r.IsVisibleFrom(Camera)) all.Add(r);
            // Opaque may hold renderers out of view, so it is filtered the same way before
            // comparing; a missing renderer or a swapped pair fails here.
            Assert.Equal(Names(all), Names(Walker.Opaque.Where(r => r.IsVisibleFrom(Camera))));
            // A walker that handed over the whole draw list would pass the comparison above, but
            // not this.
            Assert.True(Walker.Opaque.Count < drawn.Count, "the far chunks are left out");
        }

        /// <summary>
        /// Both halves are needed: a renderer in Opaque may be out of view, and one in view may
        /// have been left out by the walker.
        /// </summary>
        public bool Drawn(MeshRenderer r) => Walker.Opaque.Contains(r) && r.IsVisibleFrom(Camera);

        static IEnumerable<string> Names(IEnumerable<MeshRenderer> rs) => rs.Select(r => r.Object.Name);

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData("moved itself")]
    [InlineData("its chunk moved")]
    [InlineData("moved to a near chunk, then moved there")]
    [InlineData("moved to a near chunk and moved in one frame")]
    [InlineData("a near one disabled, then moved")]
    [InlineData("the camera turned to it")]
    [InlineData("made in play")]
    [InlineData("made in play among many")]
    public void A_renderer_brought_into_view_is_drawn(string change)
    {
        using var level = new Level();
        for (int i = 0; i < 3; i++) level.Frame();
        var far = level.Find(15, 1);
        Assert.False(level.Drawn(far));
        var near = level.Roots[0].Transform.Find("Holder")!;

        switch (change)
        {
            case "moved itself":
                far.Transform.Position = new Vector3(0, 0, 30);
                break;
            case "its chunk moved":
                level.Roots[15].Transform.Position = new Vector3(0, 0, 30);
                break;
            case "moved to a near chunk, then moved there":
                // SetParent without the second argument keeps the world position: the renderer now
                // belongs to chunk 0 but still stands at z = 620, so two frames later it is not
                // drawn.
                far.Transform.SetParent(near);
                level.Frame();
                level.Frame();
                Assert.False(level.Drawn(far));
                // Counted from chunk 0's holder, this is (0, 2, 20) in the world.
                far.Transform.LocalPosition = new Vector3(0, 2, 0);
                break;
            case "moved to a near chunk and moved in one frame":
                far.Transform.SetParent(near);
                far.Transform.LocalPosition = new Vector3(0, 2, 0);
                break;
            case "a near one disabled, then moved":
                level.Find(1, 0).Enabled = false;
                level.Frame();
                far.Transform.Position = new Vector3(0, 0, 30);
                break;
            case "the camera turned to it":
                // looking back along -z from far beyond the level: the far chunks are near now
                level.Camera.Transform.Position = new Vector3(0, 0, 20 + 16.5f * Spacing);
                // Half a turn about y: from z = 680 the view reaches back to z = 580, which takes
                // in chunk 15 at 620, 60 away.
                level.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            case "made in play":
                far = level.Piece(near, "New", new Vector3(0, 3, 0));
                break;
            case "made in play among many":
                // Ten spares go to each of chunks 10 to 19, at z = 420 to 780, out of view; only
                // the piece made after them is near.
                for (int i = 0; i < 100; i++) level.Piece(level.Roots[10 + i % 10].Transform, "Spare " + i, Vector3.Zero);
                far = level.Piece(near, "New", new Vector3(0, 3, 0));
                break;
        }
        // The change must show in the very next frame, and the second frame makes sure the
        // renderer is not dropped again.
        level.Frame();
        Assert.True(level.Drawn(far));
        level.Frame();
        Assert.True(level.Drawn(far));
    }

    [Fact]
    public void A_renderer_moved_out_of_view_or_disabled_is_no_longer_drawn()
    {
        using var level = new Level();
        level.Frame();
        var gone = level.Find(0, 1);
        var moved = level.Find(1, 2);
        Assert.True(level.Drawn(gone) && level.Drawn(moved));
        gone.Enabled = false;
        moved.Transform.Position = new Vector3(0, 0, -50);
        level.Frame();
        Assert.False(level.Drawn(gone) || level.Drawn(moved));
        // Its neighbour in the same holder stays: one disabled renderer must not take the others
        // with it.
        Assert.True(level.Drawn(level.Find(0, 0)));
    }

    [Fact]
    public void A_scene_load_lets_go_of_the_groups_of_the_scene_before()
    {
        using var t = new TestWorld();
        var walker = new SceneWalker();
        // the renderer prepares at every load
        t.World.Scenes.SceneLoaded += _ => walker.Collect(t.World, inView: false);
        // kept across loads and first in the draw list, as the game manager's screens are
        var kept = t.World.CreateObject("Kept");
        kept.AddComponent<MeshRenderer>();
        kept.AddComponent<Camera>().farClipPlane = 100;
        t.World.Scenes.DontDestroyOnLoad(kept);
        var before = Fill(t.World);
        t.Frames(1);
        walker.Collect(t.World);
        Assert.NotEmpty(walker.Opaque);

        // a small scene next: the draw list keeps its start and adds a few
        var next = t.World.CreateDetached("Next");
        next.AddComponent<MeshRenderer>();
        t.World.Scenes.LoadObjects("next", new[] { next });
        t.Frames(1);
        walker.Collect(t.World);
        // Objects with finalizers outlive the first collection; once those have run, the second
        // can free them. The walker stays reachable through the SceneLoaded handler, so an old
        // renderer it still held would show up as alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(before, w => w.IsAlive);
    }

    // out of line, so the test's own frame holds no reference to the scene's objects
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> Fill(World world)
    {
        var refs = new List<WeakReference>();
        for (int i = 0; i < Chunks; i++)
        {
            var root = world.CreateObject("Chunk " + i);
            root.Transform.Position = new Vector3(0, 0, 20 + i * Spacing);
            for (int k = 0; k < 3; k++)
            {
                var piece = world.CreateObject("Piece");
                piece.Transform.SetParent(root.Transform, false);
                // Weak references, so the list keeps nothing alive itself: 40 chunks of three
                // renderers and a root make 160.
                refs.Add(new WeakReference(piece.AddComponent<MeshRenderer>()));
            }
            refs.Add(new WeakReference(root));
        }
        return refs;
    }
}
