using System.Numerics;
using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Tests.Player;

/// <summary>
/// The brain's player with a sphere collider and the collision routing, and three chunks: the one
/// it stands on, the one whose fall trigger it entered last, and an unrelated one.
/// </summary>
sealed class PlayerCollisionFixture : IDisposable
{
    public readonly PlayerFixture P = new();
    public readonly PlayerCollision Routing = new();
    public readonly RecordingChunk Landed, Falling, Other;

    public PlayerCollisionFixture(bool gravity = false)
    {
        P.Body.useGravity = gravity;
        P.Player.AddComponent(new SphereCollider { radius = 0.5f });
        P.Player.AddComponent(Routing);
        Landed = P.Chunk("Landed");
        Falling = P.Chunk("Falling");
        Other = P.Chunk("Other");
        P.T.Frames(); // the brain's first frame (its vibration) behind us
    }

    public PlayerBrain Brain => P.Brain;
    public World World => P.World;

    /// <summary>A trigger volume under the named chunk ("landed", "falling", "other"), or with no chunk above it ("none").</summary>
    public BoxCollider Trigger(string tag, string owner, Vector3? at = null, Vector3? size = null)
    {
        var parent = owner switch
        {
            "landed" => Landed.Transform,
            "falling" => Falling.Transform,
            "other" => Other.Transform,
            "none" => null,
            _ => throw new ArgumentException(owner),
        };
        var o = World.CreateObject(tag + " volume", parent);
        o.Tag = tag;
        o.Transform.Position = at ?? new Vector3(0, -50, 0); // out of the way unless placed
        var box = new BoxCollider { isTrigger = true, size = size ?? Vector3.One };
        o.AddComponent(box);
        return box;
    }

    /// <summary>The state as a test sets it up: standing on Landed, having entered Falling's fall trigger.</summary>
    public void Arrange(bool dead)
    {
        Brain.Landed_Platform = Landed;
        Brain.Falling_Platform = Falling;
        if (dead) Brain.ChangePlayerState(PlayerStates.Dead);
        P.Ends.Heard.Clear();
        P.T.ClearLog();
    }

    public void Dispose() => P.Dispose();
}
