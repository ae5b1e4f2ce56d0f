using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;
using SimRope = Slingline.Platform.Ropes.Rope;

namespace Slingline.Game.Tests.Rope;

/// <summary>
/// The rope manager as a level builds it (settings, builder and brain on one object, the solver
/// on a child, a detacher template), and a player with its hold point wired to it.
/// </summary>
sealed class RopeBrainFixture : IDisposable
{
    public readonly TestWorld T;
    public readonly SceneObject Manager;
    public readonly RopeSettings Settings;
    public readonly RopeSpawnAndMove Rsm = new();
    public readonly RopeBrain Brain = new();
    public readonly RopeSolver Solver = new();
    public readonly SceneObject DetacherTemplate;
    public readonly Material Active = new() { Name = "active" };
    public readonly Material Inactive = new() { Name = "inactive" };

    public readonly SceneObject PlayerObject;
    public readonly PlayerBrain Player;
    public readonly Rigidbody Body = new() { useGravity = false };
    public readonly RecordingMovement Movement = new();
    public readonly Transform Hold;

    /// <param name="builder">Without it the brain has no rope builder beside it.</param>
    /// <param name="contentRoot">"" for the repository's content folder, null for a world without content.</param>
    public RopeBrainFixture(int seed = 1, bool builder = true, string? contentRoot = "")
    {
        T = new TestWorld(contentRoot == "" ? TestWorld.RepoContent : contentRoot, seed: seed) { FrameTime = 0.02f };
        var w = T.World;

        DetacherTemplate = w.CreateDetached("RopeDetacher");
        DetacherTemplate.AddComponent(new Rigidbody { mass = 0.2f });

        Settings = new RopeSettings
        {
            ropeResoluion = 10,
            RopeMeshThickessScale = 0.05f,
            mat_Active = Active,
            mat_Inactive = Inactive,
            DetacherPrefab = DetacherTemplate.GetComponent<Rigidbody>(),
            solver = Solver,
        };
        Manager = w.CreateDetached("Ropes");
        Manager.AddComponent(Settings);
        if (builder) Manager.AddComponent(Rsm);
        Manager.AddComponent(Brain);
        var solver = w.CreateDetached("Solver");
        solver.AddComponent(Solver);
        solver.Transform.SetParent(Manager.Transform, false);
        w.AddToScene(Manager);

        var path = new RopePathCreator();
        T.Spawn("Path", path);
        Movement.rpc = path;
        PlayerObject = w.CreateDetached("Player");
        PlayerObject.AddComponent(Body);
        PlayerObject.AddComponent(Movement);
        var model = w.CreateDetached("Model");
        model.Transform.SetParent(PlayerObject.Transform, false);
        model.AddComponent(new RecordingAnimation());
        var hand = w.CreateDetached("Hand");
        hand.Transform.SetParent(PlayerObject.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        Hold = hand.Transform;
        Player = new PlayerBrain { ropeBrain = Brain, RopeHoldPoint = Hold };
        PlayerObject.AddComponent(Player);
        w.AddToScene(PlayerObject);
        // past the first frame's start-up calls (the brain's vibration), with a clean log
        T.Frames();
        T.ClearLog();
    }

    public World World => T.World;

    /// <summary>A chunk with its number and a hidden grapple point it hands out on landing.</summary>
    public RecordingChunk Chunk(int id, Vector3 grappleAt)
    {
        var c = new RecordingChunk { ChunkNumberID = id };
        T.Spawn("Chunk " + id, c);
        c.GrapplesToHand.Enqueue(GrapplePoint(grappleAt));
        return c;
    }

    public SceneObject GrapplePoint(Vector3 at)
    {
        var g = T.Spawn("Grapple");
        g.Transform.Position = at;
        World.CreateObject("Hook", g.Transform).AddComponent(new MeshRenderer { Enabled = false });
        return g;
    }

    /// <summary>Stands the player's feet at a point; the hand is 0.7 above.</summary>
    public void PlaceFeet(Vector3 at) => PlayerObject.Transform.Position = at;

    /// <summary>A rope asked for directly, the way the brain asks, from a grapple point to the hand.</summary>
    public RopeInfo? Press(PlatformChunk chunk, Transform grapple)
    {
        Player.Landed_Platform = chunk;
        int before = Brain.SpawnedRopes.Count;
        Brain.CreateRope(Player.Landed_Platform, Hold, grapple);
        return Brain.SpawnedRopes.Count > before ? Brain.SpawnedRopes[^1] : null;
    }

    public PlatformChunk PlainChunk(int id)
    {
        var c = new PlatformChunk { ChunkNumberID = id };
        T.Spawn("Chunk " + id, c);
        return c;
    }

    public static SimRope RopeOf(RopeInfo info) => info.active_Rope ?? throw new InvalidOperationException("no rope bound");
    public static MeshRenderer RendererOf(RopeInfo info) => info.GetComponent<MeshRenderer>()!;

    public IEnumerable<string> Problems => T.Problems;

    public void Dispose() => T.Dispose();
}
