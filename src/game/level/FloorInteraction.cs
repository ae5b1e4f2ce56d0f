using System.Numerics;
using Slingline.Game.Sound;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Tweening;

namespace Slingline.Game.Level;

/// <summary>
/// The floor piece's one-time hit reaction the first time the player's body strikes it: the piece
/// dips, its top jumps back to place, its bottom wobbles, and a burst effect is spawned.
/// </summary>
public sealed class FloorInteraction : Component, IAwake, IContactEnter
{
    const string PlayerTag = "Player";
    const float DipPower = -0.3f;
    const float DipDuration = 0.15f;
    const float TopPower = -0.2f;
    const float TopDuration = 0.2f;
    const float WobbleDuration = 0.4f;
    static readonly Vector3 WobbleStrength = new(0.25f, 0, 0);
    const int WobbleVibrato = 10;
    const float WobbleRandomness = 10f;
    /// <summary>Seconds before the burst effect goes back to the pool.</summary>
    public const float FXLifetime = 2f;

    bool doFX;

    public Transform? TopMesh;
    public Transform? BottomMesh;
    public Transform? FXSPawnPos;
    public SceneObject? FloorHitFXPrefab;

    /// <summary>The hit reaction has not played yet.</summary>
    public bool IsAvailable => doFX;

    public void Awake() => doFX = true;

    public void OnContactEnter(Contact contact)
    {
        if (doFX && contact.OtherObject.CompareTag(PlayerTag)) SRHitEffects();
    }

    /// <summary>The hit reaction; it plays at most once for this piece.</summary>
    public void SRHitEffects()
    {
        if (!doFX) return;
        doFX = false;
        World.Audio.Play(GameSounds.Splash);
        // each step needs its reference only when it comes: a missing effect still leaves the tweens playing
        Transform.TweenJump(Transform.Position, DipPower, 1, DipDuration, false).SetRecyclable();
        Require(TopMesh, nameof(TopMesh)).TweenLocalJump(Vector3.Zero, TopPower, 1, TopDuration, false).SetRecyclable();
        Require(BottomMesh, nameof(BottomMesh)).TweenShakeScale(WobbleDuration, WobbleStrength, WobbleVibrato, WobbleRandomness, true).SetRecyclable();

        var prefab = Require(FloorHitFXPrefab, nameof(FloorHitFXPrefab));
        var spawnAt = Require(FXSPawnPos, nameof(FXSPawnPos));
        var pool = World.Pool();
        var fx = pool.Spawn(prefab, spawnAt.Position, Quaternion.Identity, Transform);
        pool.Despawn(fx, FXLifetime);
    }
}
