using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Pooling;
using Slingline.Platform.Tweening;
using Slingline.Platform.UI;

namespace Slingline.Game.Level;

/// <summary>One block of an achievement wall: its look, its key, and the report of the player's entry.</summary>
public sealed class AchievementBlock : Component, ITriggerEnter
{
    public int KeyIndex;
    public MeshRenderer? Mesh;
    public WorldLabel? TitleDisplay;
    public LevelEndMechanic? lem;
    public SceneObject? Confetti;

    public void SetData(Material Mat, string DisplayText, int Key, LevelEndMechanic Endbrain)
    {
        Require(Mesh, nameof(Mesh)).material = Mat;
        Require(TitleDisplay, nameof(TitleDisplay)).Text = DisplayText;
        lem = Endbrain;
        KeyIndex = Key;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        lem ??= GetComponentInParent<LevelEndMechanic>();
        lem?.LastEnteredBlock(KeyIndex); // a block outside any wall has nobody to tell
    }

    /// <summary>The title animation: the label turns upright, shakes, grows and rises; two confetti bursts.</summary>
    [SceneCallable]
    public void doBlockFX()
    {
        var title = Require(TitleDisplay, nameof(TitleDisplay)).Transform;
        var confetti = Require(Confetti, nameof(Confetti));
        // one title at a time: the gates' grown titles would run into each other from behind
        (lem ??= GetComponentInParent<LevelEndMechanic>())?.ShowOnlyTitleOf(this);
        title.TweenLocalRotate(Vector3.Zero, 0.5f).SetEase(Ease.OutQuad);
        title.TweenShakeScale(0.3f, 0.2f, 10, 10, true).SetDelay(0.4f);
        title.TweenScale(2f, 0.4f).SetEase(Ease.OutBack).SetDelay(0.9f);
        title.TweenLocalMoveY(4f, 0.5f).SetEase(Ease.OutBack);
        var pool = World.Pool();
        var at = Transform.Position;
        pool.Despawn(pool.Spawn(confetti, at + new Vector3(-3, 2, 0), Quaternion.Identity, Transform), 3f);
        pool.Despawn(pool.Spawn(confetti, at + new Vector3(3, 2, 0), Quaternion.Identity, Transform), 3f);
    }
}
