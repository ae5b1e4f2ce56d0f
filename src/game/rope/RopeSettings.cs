using Slingline.Platform;
using Slingline.Platform.Ropes;

namespace Slingline.Game.Rope;

/// <summary>Tuning shared by every rope of the level: solver, resolution, look and the detacher body.</summary>
public sealed class RopeSettings : Component
{
    /// <summary>Simulates every rope; each rope's object is placed under it.</summary>
    public RopeSolver? solver;
    /// <summary>Particles per world unit of rope.</summary>
    [Limit(0, 1000, "per unit")] public float ropeResoluion;
    public float RopeMeshThickessScale;
    /// <summary>A rope held by the player.</summary>
    public Material? mat_Active;
    /// <summary>A rope that has been torn off.</summary>
    public Material? mat_Inactive;
    /// <summary>The small body that takes over the rope's loose end when it is torn off.</summary>
    public Rigidbody? DetacherPrefab;
}
