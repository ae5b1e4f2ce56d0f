using System.Numerics;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Ropes;
using SimRope = Slingline.Platform.Ropes.Rope;

namespace Slingline.Game.Rope;

/// <summary>
/// Builds a rope at run time from the tuning record, and releases the current one. Rope objects
/// are made when the level loads, with room for a long rope; once all are in use the oldest one
/// (far behind the player by then) is taken down and used again, so a press allocates nothing.
/// </summary>
public sealed class RopeSpawnAndMove : Component, IAwake
{
    const string SectionName = "DefaultRopeSection";
    // "Rope transform " and the length of the always empty record list
    const string RopeName = "Rope transform 0";
    /// <summary>Particles a reserved rope has room for without growing (a long pull-back is about 400).</summary>
    const int ReservedParticles = 512;
    const float PointMass = 0.1f;
    const float PointThickness = 1f;
    // collides with all 16 categories, is itself in category 0
    const uint PointFilter = 0xFFFF0001;

    public RopeSettings? rs;
    /// <summary>Only its length is read, for the rope's name.</summary>
    public List<SpawnedRopeRecord> SpawnedRopesInfo = new();
    public bool CurrentRopeSpawned;
    /// <summary>Rope objects made ready when the level loads and reused oldest first.</summary>
    [Limit(0, 64)] public int ropeReserve = 6;

    [Serialized] RopeInfo? active_RopeInfo;
    [Serialized] SimRope? active_Rope;
    [Serialized] RopeBlueprint? active_blueprint;
    [Serialized] Transform? active_RopeTransform;
    [Serialized] ExtrudedRopeRenderer? active_ExtrudedRenderer;
    [Serialized] MeshRenderer? active_RopeMeshRenderer;
    [Serialized] ParticleAttachment? active_attachment1;
    [Serialized] ParticleAttachment? active_attachment2;
    [Serialized] RopeCursor? active_Cursor;

    sealed class Parts
    {
        public required SceneObject Object;
        public required RopeInfo Info;
        public required SimRope Rope;
        public required ExtrudedRopeRenderer Tube;
        public required MeshRenderer Renderer;
        public required ParticleAttachment Start, End;
        public required RopeCursor Cursor;
        public required RopeBlueprint Blueprint;
    }

    readonly List<Parts> _made = new();
    int _oldest;
    SceneObject? _reserve;

    public void Awake()
    {
        rs = GetComponent<RopeSettings>() ?? rs;
        detaches ??= new RoutineLoop(this, DetatchCO);
        if (rs?.DetacherPrefab is { } detacher) World.Pool().Prewarm(detacher.Object, Math.Max(1, ropeReserve));
        if (rs == null) return;
        // an inactive holder keeps the ready ropes out of the solver and out of sight
        _reserve = World.CreateObject("Rope reserve", Transform);
        _reserve.SetActive(false);
        for (int i = 0; i < ropeReserve; i++) Build();
        // the ropes in use hang under the solver: room there for all of them and a few more
        if (rs.solver != null)
        {
            rs.solver.Transform.ReserveChildren(rs.solver.Transform.ChildCount + 2 * ropeReserve);
            rs.solver.Reserve(rs.solver.Ropes.Count + 2 * ropeReserve);
        }
    }

    public bool HasValidRope => CurrentRopeSpawned && active_Rope != null && !active_Rope.IsDestroyed;

    public RopeInfo CreateRope(PlatformChunk? Landed, Transform PlayerPos, Transform RopeSpawnPoint)
    {
        // everything the build needs is checked first, so a missing piece leaves no half-made rope
        var settings = Require(rs, nameof(rs));
        var solver = Require(settings.solver, "RopeSettings.solver");
        var activeMaterial = Require(settings.mat_Active, "RopeSettings.mat_Active");
        var chunk = Require(Landed, "the player's Landed_Platform");
        var section = World.Service<RopeSolverSystem>().GetSection(SectionName);

        var parts = Take();
        var o = parts.Object;
        active_blueprint = parts.Blueprint;
        active_blueprint.Resolution = settings.ropeResoluion;
        // kept at the origin in world space, so the blueprint's points can be world positions
        var t = o.Transform;
        t.SetParent(solver.Transform, worldPositionStays: false);
        var scale = solver.Transform.LossyScale;
        t.LocalScale = new Vector3(1 / scale.X, 1 / scale.Y, 1 / scale.Z);
        t.Rotation = Quaternion.Identity;
        t.Position = Vector3.Zero;
        active_RopeTransform = o.Transform;

        active_RopeInfo = parts.Info;
        active_Rope = parts.Rope;
        active_Rope.Enabled = false;
        active_ExtrudedRenderer = parts.Tube;
        active_ExtrudedRenderer.thicknessScale = settings.RopeMeshThickessScale;
        active_attachment1 = parts.Start;
        active_attachment2 = parts.End;
        active_RopeMeshRenderer = parts.Renderer;
        active_RopeMeshRenderer.material = activeMaterial;
        active_Cursor = parts.Cursor;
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
    public void DetatchRope()
    {
        // nothing attached: no routine at all
        if (!CurrentRopeSpawned) return;
        (detaches ??= new RoutineLoop(this, DetatchCO)).Start();
    }

    RoutineLoop? detaches;

    // one pass per release (see RoutineLoop)
    IEnumerator<Wait> DetatchCO()
    {
        while (true)
        {
            if (!CurrentRopeSpawned) { yield return Wait.Rest; continue; }
            if (active_RopeMeshRenderer != null)
                active_RopeMeshRenderer.material = Require(Require(rs, nameof(rs)).mat_Inactive, "RopeSettings.mat_Inactive");
            var released = Require(active_RopeInfo, nameof(active_RopeInfo));
            released.DetatchRope();
            yield return Wait.EndOfFrame;
            // a rope made later in this frame is the player's now: its references must stay
            if (active_RopeInfo == released)
            {
                CurrentRopeSpawned = false;
                active_RopeInfo = null;
                active_Rope = null;
                active_blueprint = null;
                active_RopeTransform = null;
                active_ExtrudedRenderer = null;
                active_RopeMeshRenderer = null;
            }
            yield return Wait.Rest;
        }
    }

    // The next rope object: a ready one, else the oldest in use (never the one the player holds).
    Parts Take()
    {
        if (_made.Count < ropeReserve || _made.Count == 0) Build();
        for (int i = 0; i < _made.Count; i++)
        {
            var p = _made[(_oldest + i) % _made.Count];
            if (p.Object.IsDestroyed || (p.Info == active_RopeInfo && CurrentRopeSpawned)) continue;
            _oldest = (_oldest + i + 1) % _made.Count;
            if (p.Object.Transform.Parent != _reserve?.Transform) TakeDown(p);
            return p;
        }
        var made = Build();
        _oldest = 0;
        return made;
    }

    // An old rope leaves the level: its flung body goes back to the pool.
    void TakeDown(Parts p)
    {
        p.Rope.Enabled = false;
        p.Info.isInitialized = p.Info.isAttachedToPlayer = false;
        var body = p.End.target?.Object;
        if (body != null && !body.IsDestroyed && World.Pool().IsSpawned(body)) World.Pool().Despawn(body);
        p.Start.target = p.End.target = null;
        if (_reserve != null) p.Object.Transform.SetParent(_reserve.Transform, worldPositionStays: false);
    }

    Parts Build()
    {
        // made under this active object, so every part wakes now and not at the first press
        var o = World.CreateObject(RopeName, Transform);
        var info = o.AddComponent<RopeInfo>();
        var rope = new SimRope { Enabled = false };
        o.AddComponent(rope);
        rope.Reserve(ReservedParticles);
        var tube = o.AddComponent<ExtrudedRopeRenderer>();
        var start = o.AddComponent<ParticleAttachment>();
        var end = o.AddComponent<ParticleAttachment>();
        var renderer = o.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"rope '{o.Name}' got no MeshRenderer with its ExtrudedRopeRenderer");
        var parts = new Parts
        {
            Object = o, Info = info, Rope = rope, Tube = tube, Renderer = renderer, Start = start, End = end,
            Cursor = o.AddComponent<RopeCursor>(),
            Blueprint = new RopeBlueprint(),
        };
        // generated once at full length, so the blueprint's buffers and its path have their room
        var path = parts.Blueprint.Path;
        var res = rs?.ropeResoluion > 0 ? rs.ropeResoluion : 10;
        path.InsertControlPoint(0, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitY, PointMass, PointMass, PointThickness, PointFilter, Color.White, "start");
        path.InsertControlPoint(1, new Vector3(0, 0, (ReservedParticles - 1) / res), Vector3.Zero, Vector3.Zero, Vector3.UnitY, PointMass, PointMass, PointThickness, PointFilter, Color.White, "End");
        path.FlushEvents();
        parts.Blueprint.Resolution = res;
        parts.Blueprint.GenerateImmediate();
        path.Clear();
        path.FlushEvents();
        // a missing or broken section is reported by the press that needs it
        try { tube.Reserve(ReservedParticles, World.Service<RopeSolverSystem>().GetSection(SectionName)); }
        catch (SceneFormatException) { }
        if (_reserve != null) o.Transform.SetParent(_reserve.Transform, worldPositionStays: false);
        _made.Add(parts);
        return parts;
    }
}
