using System.Numerics;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// Punches a transform's scale: it swings around its own scale by <see cref="Punch"/> (× intensity)
/// and settles back over the duration. A replay during a punch starts over from the same rest scale.
/// </summary>
public sealed class ScalePunchFeedback : Feedback, IUpdate
{
    /// <summary>The transform to punch; its own when left empty.</summary>
    public Transform? Target;
    /// <summary>Added to the scale at the strongest point of the first swing.</summary>
    public Vector3 Punch = new(0.2f, 0.2f, 0.2f);
    /// <summary>Half-swings over the duration.</summary>
    [Limit(0, 100, "per second")] public int Vibrato = 5;

    Vector3 _restScale;
    Transform? _punched;
    float _elapsed;
    float _strength;
    bool _running;

    public ScalePunchFeedback() { Duration = 0.3f; }

    public bool IsPunching => _running;

    /// <summary>The punch offset as a share of <see cref="Punch"/> at progress 0..1: swings and fades out.</summary>
    public static float Wave(float progress, int halfSwings)
    {
        if (progress <= 0 || progress >= 1) return 0;
        return MathF.Sin(progress * Math.Max(1, halfSwings) * MathF.PI) * (1 - progress);
    }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        var target = Target ?? Transform;
        if (!_running || _punched != target)
        {
            if (_running) Restore();
            _restScale = target.LocalScale;
            _punched = target;
        }
        _elapsed = 0;
        _strength = intensity;
        _running = true;
    }

    public void Update()
    {
        if (!_running || _punched == null) return;
        _elapsed += FeedbackDeltaTime;
        var duration = FeedbackDuration;
        if (duration <= 0 || _elapsed >= duration) { Restore(); return; }
        _punched.LocalScale = _restScale + Punch * (_strength * Wave(_elapsed / duration, Vibrato));
    }

    protected override void CustomStopFeedback(Vector3 position, float intensity)
    {
        if (_running) Restore();
    }

    void Restore()
    {
        if (_punched != null) _punched.LocalScale = _restScale;
        _running = false;
    }
}
