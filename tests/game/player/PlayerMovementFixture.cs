using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Player;

/// <summary>
/// A level as a designer writes it: a long floor, a player standing on it 10 units before a grapple
/// point, and a swing path whose control points slide between child markers. The path creator is
/// moved to the player when the rope is made, so every marker is laid out relative to the player.
/// </summary>
sealed class PlayerMovementFixture : IDisposable
{
    /// <summary>
    /// The swing path: it starts at the player (P0 follows the player back along -z), rises straight
    /// up (P1, P2; P2's markers also span the 27-unit pull-back range), arcs over an apex (P3, taken
    /// slower) and lands on the floor (P4), further ahead the further the player was pulled back.
    /// </summary>
    public const string SwingPathScene = """
        { "name": "SwingPath", "position": [0, 1, -40],
          "components": [{ "type": "RopePathCreator", "ropeSplinePoints": [
            {"ref": "SwingPath/P0"}, {"ref": "SwingPath/P1"}, {"ref": "SwingPath/P2"}, {"ref": "SwingPath/P3"}, {"ref": "SwingPath/P4"} ] }],
          "children": [
            { "name": "P0", "components": [{ "type": "RopeSplinePoint", "InitialPoint": {"ref": "SwingPath/P0/Initial"}, "FinalPoint": {"ref": "SwingPath/P0/Final"}, "ActualPoint": {"ref": "SwingPath/P0/Actual"} }],
              "children": [{ "name": "Initial" }, { "name": "Final", "position": [0, 0, -27] }, { "name": "Actual" }] },
            { "name": "P1", "components": [{ "type": "RopeSplinePoint", "InitialPoint": {"ref": "SwingPath/P1/Initial"}, "FinalPoint": {"ref": "SwingPath/P1/Final"}, "ActualPoint": {"ref": "SwingPath/P1/Actual"} }],
              "children": [{ "name": "Initial", "position": [0, 1.5, 0] }, { "name": "Final", "position": [0, 3, -27] }, { "name": "Actual" }] },
            { "name": "P2", "components": [{ "type": "RopeSplinePoint", "InitialPoint": {"ref": "SwingPath/P2/Initial"}, "FinalPoint": {"ref": "SwingPath/P2/Final"}, "ActualPoint": {"ref": "SwingPath/P2/Actual"} }],
              "children": [{ "name": "Initial", "position": [0, 3, 0] }, { "name": "Final", "position": [0, 6, -27] }, { "name": "Actual" }] },
            { "name": "P3", "components": [{ "type": "RopeSplinePoint", "InitialPoint": {"ref": "SwingPath/P3/Initial"}, "FinalPoint": {"ref": "SwingPath/P3/Final"}, "ActualPoint": {"ref": "SwingPath/P3/Actual"}, "MetadataMultiplierValue": 0.6 }],
              "children": [{ "name": "Initial", "position": [0, 5, 6] }, { "name": "Final", "position": [0, 12, 10] }, { "name": "Actual" }] },
            { "name": "P4", "components": [{ "type": "RopeSplinePoint", "InitialPoint": {"ref": "SwingPath/P4/Initial"}, "FinalPoint": {"ref": "SwingPath/P4/Final"}, "ActualPoint": {"ref": "SwingPath/P4/Actual"} }],
              "children": [{ "name": "Initial", "position": [0, 0, 12] }, { "name": "Final", "position": [0, 0, 36] }, { "name": "Actual" }] }
          ] }
        """;

    const string Level = """
        { "objects": [
          { "name": "Floor", "tag": "Floor", "position": [0, -0.5, 40], "components": [{ "type": "BoxCollider", "size": [20, 1, 200] }] },
          { "name": "Rope", "components": [{ "type": "RecordingRopeBrain" }] },
          { "name": "Chunk", "components": [{ "type": "RecordingChunk" }] },
          { "name": "Grapple", "position": [0, 1, 10], "children": [{ "name": "Visual", "components": [{ "type": "MeshRenderer", "enabled": false }] }] },
          { "name": "Player", "tag": "Player", "position": [0, 1, 0],
            "components": [
              { "type": "Rigidbody" },
              { "type": "CapsuleCollider", "radius": 0.5, "height": 2 },
              { "type": "PlayerMovement", "forwardSpeed": 5, "rpc": {"ref": "SwingPath"}, "RotationCurve": {"keys": [[0, 0], [1, 1]]} },
              { "type": "PlayerBrain", "myState": "Falling", "ropeBrain": {"ref": "Rope"}, "RopeHoldPoint": {"ref": "Player/Hand"}, "PlayerMesh": {"ref": "Player/Model"} } ],
            "children": [{ "name": "Hand", "position": [0.4, 0.6, 0] }, { "name": "Model", "components": [{ "type": "RecordingAnimation" }] }] },
          SWINGPATH
        ] }
        """;

    public readonly TestWorld T = new(componentAssemblies: new[] { typeof(PlayerMovement).Assembly, typeof(PlayerMovementFixture).Assembly });
    public readonly SceneObject Player;
    public readonly PlayerMovement Movement;
    public readonly PlayerBrain Brain;
    public readonly Rigidbody Body;
    public readonly RopePathCreator Path;
    public readonly RecordingChunk Chunk;
    public readonly RecordingAnimation Anim;
    public readonly AnnouncedEnds Ends;
    public readonly SceneObject Grapple;

    /// <summary>
    /// The level, with the player and its grapple point moved sideways by <paramref name="x"/>, and
    /// the swing path's pulled-back markers <paramref name="pullBack"/> units behind the player.
    /// </summary>
    public PlayerMovementFixture(float x = 0, float pullBack = 27)
    {
        var path = SwingPathScene.Replace("-27]", $"{-pullBack}]");
        var roots = SceneFile.ReadText(World, Level.Replace("SWINGPATH", path), "level.json");
        Player = roots.Single(r => r.Name == "Player");
        Grapple = roots.Single(r => r.Name == "Grapple");
        Player.Transform.Position += new Vector3(x, 0, 0);
        Grapple.Transform.Position += new Vector3(x, 0, 0);
        foreach (var r in roots) World.AddToScene(r);
        Movement = Player.GetComponent<PlayerMovement>()!;
        Brain = Player.GetComponent<PlayerBrain>()!;
        Ends = new AnnouncedEnds(Brain);
        Body = Player.GetComponent<Rigidbody>()!;
        Anim = Player.GetComponentInChildren<RecordingAnimation>()!;
        Path = World.FindFirst<RopePathCreator>()!;
        Chunk = World.FindFirst<RecordingChunk>()!;
        Chunk.GrapplesToHand.Enqueue(Grapple);
        T.Frames(10); // settle on the floor
    }

    public World World => T.World;
    public Vector3 Position => Player.Transform.Position;
    public PlayerStates State => Brain.myState;

    /// <summary>Lands on the chunk and runs until the player waits at the grapple point (and its last run step is done).</summary>
    public void ReachEdge(bool land = true)
    {
        if (land) Brain.PlayerLanded(Chunk);
        Assert.True(T.FramesUntil(() => State == PlayerStates.WaitingAtEdge, 600), $"never reached the edge; state {State}, at {Position}");
        T.Frames(2);
    }

    /// <summary>Presses at the edge and waits until the rope is made and the path creator placed.</summary>
    public void Press()
    {
        T.PointerDown();
        Assert.True(T.FramesUntil(() => Movement.rpcPositionSet, 5));
    }

    /// <summary>Holds for the given frames (the pointer is already down), then releases.</summary>
    public void HoldAndRelease(int frames)
    {
        T.Frames(frames);
        T.PointerUp();
        T.Frames();
    }

    /// <summary>From the edge: press, hold for the given seconds, release, and wait for the swing's path.</summary>
    public void StartSwing(float holdSeconds = 1)
    {
        ReachEdge();
        Press();
        T.Seconds(holdSeconds);
        T.PointerUp();
        Assert.True(T.FramesUntil(() => Movement.isSwinging, 5), "the swing did not start");
    }

    /// <summary>A second chunk that hands out a grapple point a few units ahead of the player.</summary>
    public RecordingChunk NextChunk()
    {
        var chunk = new RecordingChunk();
        T.Spawn("Chunk 2", chunk);
        var (grapple, _) = GrapplePoint(Position + new Vector3(0, 0, 5));
        chunk.GrapplesToHand.Enqueue(grapple);
        return chunk;
    }

    (SceneObject, MeshRenderer) GrapplePoint(Vector3 at)
    {
        var g = T.Spawn("Grapple 2");
        g.Transform.Position = at;
        var mesh = new MeshRenderer { Enabled = false };
        World.CreateObject("Visual", g.Transform).AddComponent(mesh);
        return (g, mesh);
    }

    public void Dispose() => T.Dispose();
}
