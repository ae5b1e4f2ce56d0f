using System.Numerics;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using SimRope = Slingline.Platform.Ropes.Rope;

namespace Slingline.Game.Rope;

/// <summary>Builds a rope at run time from the tuning record, and releases the current one.</summary>
public sealed class RopeSpawnAndMove : Component, IAwake
{
    const string SectionName = "DefaultRopeSection";
    const float PointMass = 0.1f;
    const float PointThickness = 1f;
    // collides with all 16 categories, is itself in category 0
    const uint PointFilter = 0xFFFF0001;

    public RopeSettings? rs;
    /// <summary>Only its length is read, for the rope's name.</summary>
    public List<SpawnedRopeRecord> SpawnedRopesInfo = new();
    public bool CurrentRopeSpawned;

    [Serialized] RopeInfo? active_RopeInfo;
    [Serialized] SimRope? active_Rope;
    [Serialized] RopeBlueprint? active_blueprint;
    [Serialized] Transform? active_RopeTransform;
    [Serialized] ExtrudedRopeRenderer? active_ExtrudedRenderer;
    [Serialized] MeshRenderer? active_RopeMeshRenderer;
    [Serialized] ParticleAttachment? active_attachment1;
    [Serialized] ParticleAttachment? active_attachment2;
    [Serialized] RopeCursor? active_Cursor;

    public void Awake() => rs = GetComponent<RopeSettings>() ?? rs;

    public bool HasValidRope => CurrentRopeSpawned && active_Rope != null && !active_Rope.IsDestroyed;

    public RopeInfo CreateRope(PlayerBrain Player, Transform PlayerPos, Transform RopeSpawnPoint)
    {
        // everything the build needs is checked first, so a missing piece leaves no half-made rope
        var settings = Require(rs, nameof(rs));
        var solver = Require(settings.solver, "RopeSettings.solver");
        var activeMaterial = Require(settings.mat_Active, "RopeSettings.mat_Active");
        var chunk = Require(Player.Landed_Platform, "the player's Landed_Platform");
        var section = World.Service<RopeSolverSystem>().GetSection(SectionName);

        active_blueprint = new RopeBlueprint { Resolution = settings.ropeResoluion };

        // made at the origin and kept there in world space, so the blueprint's points can be world positions
        var o = World.CreateObject("Rope transform " + SpawnedRopesInfo.Count);
        o.Transform.SetParent(solver.Transform, worldPositionStays: true);
        active_RopeTransform = o.Transform;

        active_RopeInfo = o.AddComponent<RopeInfo>();
        active_Rope = o.AddComponent<SimRope>();
        active_Rope.Enabled = false;
        active_ExtrudedRenderer = o.AddComponent<ExtrudedRopeRenderer>();
        active_ExtrudedRenderer.thicknessScale = settings.RopeMeshThickessScale;
        active_attachment1 = o.AddComponent<ParticleAttachment>();
        active_attachment2 = o.AddComponent<ParticleAttachment>();

        active_RopeMeshRenderer = o.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"rope '{o.Name}' got no MeshRenderer with its ExtrudedRopeRenderer");
        active_RopeMeshRenderer.material = activeMaterial;

        active_Cursor = o.AddComponent<RopeCursor>();
        active_ExtrudedRenderer.section = section;

        active_Rope.Blueprint = null;
        var path = active_blueprint.Path;
        path.Clear();
        path.InsertControlPoint(0, RopeSpawnPoint.Position, Vector3.Zero, Vector3.Zero, Vector3.UnitY,
            PointMass, PointMass, PointThickness, PointFilter, Color.White, "start");
        path.InsertControlPoint(1, PlayerPos.Position, Vector3.Zero, Vector3.Zero, Vector3.UnitY,
            PointMass, PointMass, PointThickness, PointFilter, Color.White, "End");
        path.FlushEvents();
        active_blueprint.GenerateImmediate();
        active_Rope.Blueprint = active_blueprint;
        active_Rope.Enabled = true;

        CurrentRopeSpawned = true;
        SetAttachments(PlayerPos, RopeSpawnPoint);
        active_RopeInfo.Init(chunk.ChunkNumberID, settings, active_attachment1, active_attachment2);
        return active_RopeInfo;
    }

    public void SetAttachments(Transform PlayerTransform, Transform RopeSpawnPoint)
    {
        if (!HasValidRope) return;
        var groups = Require(active_blueprint, nameof(active_blueprint)).Groups;
        var start = Require(active_attachment1, nameof(active_attachment1));
        var end = Require(active_attachment2, nameof(active_attachment2));
        start.target = RopeSpawnPoint;
        start.particleGroup = groups[0];
        start.attachmentType = ParticleAttachment.AttachmentType.Dynamic;
        end.target = PlayerTransform;
        end.particleGroup = groups[^1];
        end.attachmentType = ParticleAttachment.AttachmentType.Static;
    }

    /// <summary>Releases the current rope; nothing happens when none is attached.</summary>
    public void DetatchRope() => StartRoutine(DetatchCO());

    public IEnumerator<Wait> DetatchCO()
    {
        if (!CurrentRopeSpawned) yield break;
        if (active_RopeMeshRenderer != null)
            active_RopeMeshRenderer.material = Require(Require(rs, nameof(rs)).mat_Inactive, "RopeSettings.mat_Inactive");
        var released = Require(active_RopeInfo, nameof(active_RopeInfo));
        released.DetatchRope();
        yield return Wait.EndOfFrame;
        // a rope made later in this frame is the player's now: its references must stay
        if (active_RopeInfo != released) yield break;
        CurrentRopeSpawned = false;
        active_RopeInfo = null;
        active_Rope = null;
        active_blueprint = null;
        active_RopeTransform = null;
        active_ExtrudedRenderer = null;
        active_RopeMeshRenderer = null;
    }
}
