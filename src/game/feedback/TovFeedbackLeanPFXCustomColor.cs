using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Feedbacks;

/// <summary>
/// Puts a pooled copy of an effect into the world a little after the play, tinted with the next
/// palette colour (or a fixed one), and hands it back later.
/// </summary>
public class TovFeedbackLeanPFXCustomColor : Feedback, IAwake
{
    public enum PositionModes { FeedbackPosition = 0, Transform = 1, WorldPosition = 2, Script = 3 }

    public const string InvalidColorToSet = "Color to set does not exist in color manager";
    public const string InvalidSetColor = "Set color does not exist in color manager";

    public ColorsManager? colorsManager;
    public ColorsManager.Methods Method = ColorsManager.Methods.Sequential;
    public bool AlwaysNewMaterial;
    public bool customColorSet;
    public int CurrentIndex;
    public Tov_ParticleSystem? ParticlesPrefab;
    public Tov_ParticleSystem? SpawnedObject;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float DespawnTime = 3f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float SpawnDelay = 0.1f;
    public int ColorToSet;
    public PositionModes PositionMode = PositionModes.Script;
    public Transform? InstantiatedPosition;
    public Vector3 TargetWorldPosition;
    public Vector3 Offset;
    public bool SetParent;

    // an invalid fixed colour is reported once, not on every spawn
    bool _warnedInvalidColor;

    // copies made when the level loads, so the first plays reuse instead of cloning mid-game
    const int PrewarmCopies = 2;

    protected override void CustomInitialization(FeedbackPlayer? owner)
    {
        if (ParticlesPrefab?.Object is { } template) World.Pool().Prewarm(template, PrewarmCopies);
    }

    // the spawns' runs, and the position the next one starts with
    RoutineLoop? _spawns;
    Vector3 _nextPosition;

    public void Awake()
    {
        _spawns = new RoutineLoop(this, InstantiateParticleSystem);
        // with the scene, not in the first frame (a player initialises its feedbacks when it starts)
        if (ParticlesPrefab?.Object is { } template) World.Pool().Prewarm(template, PrewarmCopies);
    }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        if (!Active) return;
        _nextPosition = position;
        (_spawns ??= new RoutineLoop(this, InstantiateParticleSystem)).Start();
    }

    // one pass per play (see RoutineLoop)
    IEnumerator<Wait> InstantiateParticleSystem()
    {
        while (true)
        {
            var feedbackPos = _nextPosition;
            // no delay: the copy comes in the frame of the play
            if (SpawnDelay > 0) yield return Wait.Seconds(SpawnDelay);
            var template = Require(ParticlesPrefab, nameof(ParticlesPrefab));
            var copy = World.Pool().Spawn(template.Object);
            SpawnedObject = copy.GetComponent<Tov_ParticleSystem>();
            PositionParticleSystem(copy, feedbackPos);
            PaletteInUse.ChangeColors(SpawnedObject, GetValidColor());
            World.Pool().Despawn(copy, DespawnTime + 0.1f);
            yield return Wait.Rest;
        }
    }

    public virtual void PositionParticleSystem(SceneObject system, Vector3 FeedbackPos)
        => PfxPlacement.Place(this, system, (EffectPlacementMode)PositionMode, SetParent, InstantiatedPosition, TargetWorldPosition, Offset, FeedbackPos);

    public virtual Vector3 GetPosition(Vector3 position)
        => EffectPlacement.Position((EffectPlacementMode)PositionMode, Transform, InstantiatedPosition, TargetWorldPosition, position, Offset);

    /// <summary>The colour number for the next spawn: the next pick, or the fixed one while it is valid. Checked and picked on one palette.</summary>
    public int GetValidColor()
    {
        var palette = PaletteInUse;
        if (!customColorSet)
            return palette.GetNextColor(Method, CurrentIndex, ref CurrentIndex, AlwaysNewMaterial, true);
        if (ColorToSet >= 0 && ColorToSet < palette.ColorsList.Count) return ColorToSet;
        if (!_warnedInvalidColor)
        {
            _warnedInvalidColor = true;
            World.Log.Warning(InvalidColorToSet);
        }
        return palette.GetNextColor(ColorsManager.Methods.Random, CurrentIndex, ref CurrentIndex, false, true);
    }

    /// <summary>Fixes the colour number for later spawns, if the palette has it.</summary>
    [SceneCallable]
    public void SetCustomColor(int Color)
    {
        if (Color < 0 || Color >= PaletteInUse.ColorsList.Count)
        {
            World.Log.Warning(InvalidSetColor);
            return;
        }
        customColorSet = true;
        ColorToSet = Color;
        _warnedInvalidColor = false;
    }

    /// <summary>Fixes the colour number to a fresh pick after colour 0; the given index and loop flag are not used.</summary>
    public void SetCustomColor(ColorsManager.Methods Method, int _currentIndex, bool AlwaysNewMaterial, bool LoopSequence)
    {
        int scratch = 0;
        customColorSet = true;
        ColorToSet = PaletteInUse.GetNextColor(Method, 0, ref scratch, AlwaysNewMaterial, true);
        _warnedInvalidColor = false;
    }

    /// <summary>This feedback's palette, taken from the world's when none is set.</summary>
    ColorsManager PaletteInUse => colorsManager ??= Require(ColorsManager.Of(World), nameof(colorsManager));
}
