using System.Numerics;
using Slingline.Game.Sound;
using Slingline.Platform;
using Slingline.Platform.Fracture;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Level;

/// <summary>
/// A breakable wall: on request the intact wall gives way to its pre-broken copy, whose fragments
/// are pushed apart by the bomb, with a debris effect. Bound to scene events or feedbacks.
/// </summary>
public sealed class RFObstacleExplosion : Component, IAwake
{
    /// <summary>Seconds before the debris effect goes back to the pool.</summary>
    public const float FXLifetime = 3f;

    public SceneObject? AliveMesh;
    public FracturedWall? FragmentedMesh;
    public FractureBomb? rfBomb;
    public SceneObject? DebrisFXPrefab;
    public Vector3 FXOffset;

    // the fragments' bodies, the debris effect and the physics' room are made with the level, not at the burst
    public void Awake()
    {
        FragmentedMesh?.Prepare();
        if (DebrisFXPrefab != null && !DebrisFXPrefab.IsDestroyed) World.Pool().Prewarm(DebrisFXPrefab, 1);
    }

    /// <summary>Breaks the wall. A second call breaks it again; nothing guards against it.</summary>
    [SceneCallable]
    public void ExplodeWall()
    {
        var fragments = Require(FragmentedMesh, nameof(FragmentedMesh));
        fragments.Object.SetActive(true);
        fragments.Initialize();
        Require(AliveMesh, nameof(AliveMesh)).SetActive(false);
        Require(rfBomb, nameof(rfBomb)).Explode(0);
        World.Audio.Play(GameSounds.WallBurst);

        var pool = World.Pool();
        var fx = pool.Spawn(Require(DebrisFXPrefab, nameof(DebrisFXPrefab)), fragments.Transform.Position + FXOffset, Quaternion.Identity, Transform);
        pool.Despawn(fx, FXLifetime);
    }
}
