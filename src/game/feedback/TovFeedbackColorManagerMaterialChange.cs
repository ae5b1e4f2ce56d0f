using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Feedbacks;

/// <summary>
/// Switches a renderer to the next material of the palette (or of its own list), at once or
/// through a timed blend shaped by a curve. The blend writes only into the renderer's own material
/// instance, so other renderers of the same material keep their look.
/// </summary>
public class TovFeedbackColorManagerMaterialChange : Feedback, IAwake
{
    public enum Methods { Sequential = 0, Random = 1, Single = 2 }

    const string Label_ = "TovFeedbackColorManagerMaterialChange";

    public MeshRenderer? TargetRenderer;
    public Methods Method = Methods.Sequential;
    public bool Loop = true;
    public bool AlwaysNewMaterial = true;
    public int InitialIndex;
    public List<Material> Materials = new();
    public bool InterpolateTransition;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float TransitionDuration = 1f;
    public Curve TransitionCurve = Curve.EaseInOut(0, 0, 1, 1);
    public int _currentIndex;
    public float _startedAt;
    public ColorsManager? colorsManager;
    public bool customColorSet;

    Routine? _blend;
    // the values the running blend started from; one per feedback, reused
    Material? _from;
    // the blends' runs, and the materials the next one starts with
    RoutineLoop? _blends;
    Material? _nextStart, _nextTarget;

    public void Awake()
    {
        _from ??= new Material();
        // room for the values of the renderer's material, so the first blend copies into it without garbage
        if (TargetRenderer?.material is { } shared) _from.CopyFrom(shared);
        _blends = new RoutineLoop(this, TransitionMaterial);
        // the blend writes into the renderer's own copy: made now, not at the first landing
        if (InterpolateTransition) TargetRenderer?.PrepareMaterialInstance();
    }

    /// <summary>The blend in progress, if any.</summary>
    public Routine? RunningBlend => _blend is { IsRunning: true } ? _blend : null;

    public override float FeedbackDuration
    {
        get => InterpolateTransition ? TransitionDuration : 0;
        set { if (InterpolateTransition) TransitionDuration = value; }
    }

    public virtual float GetTime() => FeedbackTime;
    public virtual float GetDeltaTime() => FeedbackDeltaTime;

    protected override void CustomInitialization(FeedbackPlayer? owner)
    {
        _currentIndex = InitialIndex;
        colorsManager ??= ColorsManager.Of(World);
    }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        if (!customColorSet) Materials = Require(colorsManager, nameof(colorsManager)).MaterialsList;
        if (Materials.Count == 0)
        {
            World.Log.Error($"[{Label_} on {Name}] The Materials array is empty.");
            return;
        }
        int i = DetermineNextIndex();
        var next = Materials[i];
        if (next == null)
        {
            World.Log.Error($"[{Label_} on {Name}] Attempting to switch to a null material.");
            return;
        }
        var renderer = Require(TargetRenderer, nameof(TargetRenderer));
        if (InterpolateTransition)
        {
            // a newer blend takes over: two blends writing one instance would flicker between them
            StopRoutine(_blend);
            _nextStart = renderer.MaterialInstance;
            _nextTarget = next;
            _blend = (_blends ??= new RoutineLoop(this, TransitionMaterial)).Start();
        }
        else renderer.material = next;
    }

    public virtual int DetermineNextIndex()
    {
        int n = Materials.Count;
        switch (Method)
        {
            case Methods.Sequential:
                _currentIndex++;
                if (_currentIndex >= n && Loop) _currentIndex = 0;
                return _currentIndex;
            case Methods.Random:
                var k = IndexPick.Random(World.Random, n, _currentIndex, AlwaysNewMaterial);
                _currentIndex = k;
                return k;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Blends the renderer's instance towards the next material, one step per frame, from the values
    /// it had when the blend began, so the curve keeps its shape. One pass per blend (see <see cref="RoutineLoop"/>).
    /// </summary>
    IEnumerator<Wait> TransitionMaterial(RoutineLoop.Pass pass)
    {
        while (true)
        {
            var start = Require(_nextStart, nameof(_nextStart));
            var target = Require(_nextTarget, nameof(_nextTarget));
            var curve = Require(TransitionCurve, nameof(TransitionCurve));
            _from ??= new Material();
            _from.CopyFrom(start);
            var from = _from;
            _startedAt = GetTime();
            while (GetTime() - _startedAt < TransitionDuration)
            {
                var f = (GetTime() - _startedAt) / TransitionDuration;
                start.Lerp(from, target, curve.Evaluate(f));
                yield return Wait.NextFrame;
                // a newer blend took over: rest without touching the material again
                if (pass.Stopped) break;
            }
            if (pass.Stopped) { yield return Wait.Rest; continue; }
            start.Lerp(from, target, curve.Evaluate(1));
            _blend = null;
            yield return Wait.Rest;
        }
    }

    protected override void CustomStopFeedback(Vector3 position, float intensity)
    {
        if (!Active || _blend == null) return;
        StopRoutine(_blend);
        _blend = null;
    }
}
