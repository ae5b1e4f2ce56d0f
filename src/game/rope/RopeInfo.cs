using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using SimRope = Slingline.Platform.Ropes.Rope;

namespace Slingline.Game.Rope;

/// <summary>
/// Sits on every rope: while the player holds it, the rope gives a little each frame towards its
/// stretched length; the tear-off hands its loose end to a flung body.
/// </summary>
public sealed class RopeInfo : Component, IUpdate
{
    /// <summary>Share of the stretch added to the rest length each frame.</summary>
    public const float GivePerFrame = 0.003f;
    /// <summary>Tear-off velocity change per unit of the random factor.</summary>
    public static readonly Vector3 TearOffVelocityStep = new(1.5f, 2f, -1.5f);

    public bool isInitialized;
    public int RopeID;
    public RopeSettings? ropeSettings;
    public SimRope? active_Rope;
    public ExtrudedRopeRenderer? active_ExtrudedRenderer;
    public MeshRenderer? active_RopeMeshRenderer;
    public RopeCursor? active_Cursor;
    public ParticleAttachment? active_attachment1;
    public ParticleAttachment? active_attachment2;
    public float active_RopeCurrentLength;
    public float active_RopeRestLength;
    public bool isAttachedToPlayer;

    public void Init(int id, RopeSettings ropesSettings, ParticleAttachment attachment1, ParticleAttachment attachment2)
    {
        RopeID = id;
        ropeSettings = ropesSettings;
        active_Rope = GetComponent<SimRope>();
        active_ExtrudedRenderer = GetComponent<ExtrudedRopeRenderer>();
        active_RopeMeshRenderer = GetComponent<MeshRenderer>();
        active_Cursor = GetComponent<RopeCursor>();
        // grow and shrink at the middle, so neither held end jumps
        var cursor = Cursor;
        cursor.sourceMu = 0.5f;
        cursor.cursorMu = 0.5f;
        active_attachment1 = attachment1;
        active_attachment2 = attachment2;
        isInitialized = true;
        isAttachedToPlayer = true;
    }

    public void Update()
    {
        if (!isInitialized && !isAttachedToPlayer) return;
        var rope = Rope;
        active_RopeRestLength = rope.RestLength;
        active_RopeCurrentLength = rope.CalculateLength();
        Cursor.ChangeLength(active_RopeRestLength + (active_RopeCurrentLength - active_RopeRestLength) * GivePerFrame);
    }

    /// <summary>Lets go of the player: the loose end goes to a detacher body flung up and back.</summary>
    public void DetatchRope()
    {
        isAttachedToPlayer = false;
        isInitialized = false;
        var end = Require(active_attachment2, nameof(active_attachment2));
        var from = Require(end.target, "the end attachment's target");
        var template = Require(Require(ropeSettings, nameof(ropeSettings)).DetacherPrefab, "RopeSettings.DetacherPrefab");
        var copy = World.Pool().Spawn(template.Object, from.Position, Quaternion.Identity);
        var body = copy.GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"detacher copy '{copy.Name}' has no Rigidbody");
        // a body back from the pool may still carry the speed it last had
        body.Velocity = Vector3.Zero;
        end.target = body.Transform;
        // the flung body hangs at the loose end: the rope holds it, it does not drag the rope away
        end.attachmentType = ParticleAttachment.AttachmentType.Dynamic;
        // the pull-back left the rope stretched; freed at one end it would snap back and fling the
        // body away, so it keeps the length it has
        Cursor.ChangeLength(Rope.CalculateLength());
        int k = World.Random.Next(1, 5);
        body.AddForce(TearOffVelocityStep * k, ForceMode.VelocityChange);
    }

    SimRope Rope => Require(active_Rope, nameof(active_Rope));
    RopeCursor Cursor => Require(active_Cursor, nameof(active_Cursor));
}
