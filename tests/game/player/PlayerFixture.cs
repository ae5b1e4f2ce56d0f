using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Player;

/// <summary>
/// A player as the level scene builds it: rigid body, movement and brain on one object, the
/// animation on a child, a hold point, a rope driver and a path creator; the level's ends it announces are recorded.
/// </summary>
sealed class PlayerFixture : IDisposable
{
    public readonly TestWorld T = new();
    public readonly SceneObject Player;
    public readonly PlayerBrain Brain;
    public readonly Rigidbody Body = new();
    public readonly RecordingMovement Movement = new();
    public readonly RecordingAnimation Anim = new();
    public readonly RecordingRopeBrain Rope = new();
    public readonly RopePathCreator Path = new();
    public readonly Transform Hold;
    public readonly AnnouncedEnds Ends;

    public PlayerFixture(PlayerStates initial = PlayerStates.Idle)
    {
        var w = T.World;
        T.Spawn("Rope", Rope);
        T.Spawn("Path", Path);
        Movement.rpc = Path;

        Player = w.CreateDetached("Player");
        Player.Transform.LocalPosition = new Vector3(0, 1, 4);
        Player.AddComponent(Body);
        Player.AddComponent(Movement);
        var model = w.CreateDetached("Model");
        model.Transform.SetParent(Player.Transform, false);
        model.AddComponent(Anim);
        var hold = w.CreateDetached("Hand");
        hold.Transform.SetParent(Player.Transform, false);
        Hold = hold.Transform;
        Brain = new PlayerBrain { myState = initial, ropeBrain = Rope, RopeHoldPoint = Hold };
        Player.AddComponent(Brain);
        Ends = new AnnouncedEnds(Brain);
        w.AddToScene(Player);
    }

    public Slingline.Platform.World World => T.World;
    public IReadOnlyList<string> Lines => T.Lines;

    public RecordingChunk Chunk(string name = "Chunk", bool blockPlayer = false, float blockDistance = 0)
    {
        var c = new RecordingChunk { BlockPlayer = blockPlayer, BlockPlayerDistance = blockDistance, LogCount = () => T.Lines.Count };
        T.Spawn(name, c);
        return c;
    }

    /// <summary>A grapple point whose visible mesh sits on a child and starts hidden.</summary>
    public (SceneObject grapple, MeshRenderer mesh) Grapple(Vector3 at)
    {
        var g = T.Spawn("Grapple");
        g.Transform.Position = at;
        var visual = World.CreateObject("Visual", g.Transform);
        var mesh = new MeshRenderer { Enabled = false };
        visual.AddComponent(mesh);
        return (g, mesh);
    }

    public void Dispose() => T.Dispose();
}
