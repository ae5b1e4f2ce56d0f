using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Feedbacks;

/// <summary>Puts a pooled copy of an effect template into the world a little after the play, and hands it back later.</summary>
public class TovFeedbackLeanSpawnPFX : Feedback
{
    public enum PositionModes { FeedbackPosition = 0, Transform = 1, WorldPosition = 2, Script = 3 }

    public SceneObject? ParticlesPrefab;
    public SceneObject? SpawnedObject;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float DespawnTime = 3f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float SpawnDelay = 0.1f;
    public PositionModes PositionMode = PositionModes.FeedbackPosition;
    public Transform? InstantiatedPosition;
    public Vector3 TargetWorldPosition;
    public Vector3 Offset;
    public bool SetParent;

    // copies made when the level loads, so the first plays reuse instead of cloning mid-game
    const int PrewarmCopies = 2;

    protected override void CustomInitialization(FeedbackPlayer? owner)
    {
        if (ParticlesPrefab is { } template) World.Pool().Prewarm(template, PrewarmCopies);
    }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        if (Active) StartRoutine(InstantiateParticleSystem(position));
    }

    public IEnumerator<Wait> InstantiateParticleSystem(Vector3 FeedbackPos)
    {
        // no delay: the copy comes in the frame of the play
        if (SpawnDelay > 0) yield return Wait.Seconds(SpawnDelay);
        var copy = World.Pool().Spawn(Require(ParticlesPrefab, nameof(ParticlesPrefab)));
        SpawnedObject = copy;
        World.Pool().Despawn(copy, DespawnTime + 0.1f);
        PositionParticleSystem(copy, FeedbackPos);
    }

    public virtual void PositionParticleSystem(SceneObject system, Vector3 FeedbackPos)
        => PfxPlacement.Place(this, system, (EffectPlacementMode)PositionMode, SetParent, InstantiatedPosition, TargetWorldPosition, Offset, FeedbackPos);

    public virtual Vector3 GetPosition(Vector3 position)
        => EffectPlacement.Position((EffectPlacementMode)PositionMode, Transform, InstantiatedPosition, TargetWorldPosition, position, Offset);
}
