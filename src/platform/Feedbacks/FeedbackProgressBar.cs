using System.Numerics;
using Slingline.Platform.UI;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// An animated 0..1 bar with a main (foreground) value and a delayed value that trails it, plus a
/// scale bump on each animated change. It writes the two values into the fill amounts of its two
/// images (when set) and the bump into its own scale.
/// An increase moves the foreground at once and the delayed bar after <see cref="IncreasingDelay"/>;
/// a decrease likewise with the decreasing settings.
/// </summary>
public sealed class FeedbackProgressBar : Component, IUpdate
{
    [Limit(0, LimitAttribute.Hour, "seconds")] public float ForegroundBarIncreasingDuration = 0.2f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float IncreasingDelay = 0.3f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float DelayedBarIncreasingDuration = 0.5f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float ForegroundBarDecreasingDuration = 0.2f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float DecreasingDelay = 0.3f;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float DelayedBarDecreasingDuration = 0.5f;
    public bool BumpOnChange = true;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float BumpDuration = 0.3f;
    /// <summary>Peak scale of a bump, as a multiple of the rest scale.</summary>
    public float BumpScale = 1.2f;
    /// <summary>Apply the bump to this object's scale (the host may instead read <see cref="CurrentBumpScale"/>).</summary>
    public bool BumpTransform = true;
    public FeedbackTimeScale TimeScaleMode = FeedbackTimeScale.Scaled;
    /// <summary>Filled image showing <see cref="ForegroundValue"/>.</summary>
    public UIImage? ForegroundBar;
    /// <summary>Filled image behind it showing <see cref="DelayedValue"/>.</summary>
    public UIImage? DelayedBar;

    float _fgFrom, _fgTo, _fgDuration;
    float _delayedFrom, _delayedTo, _delayedDelay, _delayedDuration;
    float _elapsed;
    bool _animating;
    float _bumpElapsed = float.PositiveInfinity;
    Vector3 _restScale = Vector3.One;

    /// <summary>The value the bar is heading to (or was set to). Writing it moves nothing.</summary>
    public float BarTarget { get; set; }
    public float ForegroundValue { get; private set; }
    public float DelayedValue { get; private set; }
    /// <summary>True while a bump animation plays.</summary>
    public bool Bumping => _bumpElapsed < BumpDuration;
    public bool IsAnimating => _animating;
    public float CurrentBumpScale => Bumping ? 1 + (BumpScale - 1) * MathF.Sin(_bumpElapsed / BumpDuration * MathF.PI) : 1;

    /// <summary>Sets the bar at once: no animation, no bump.</summary>
    public void SetBar01(float value)
    {
        value = Mathx.Clamp01(value);
        BarTarget = ForegroundValue = DelayedValue = value;
        _animating = false;
        Show();
    }

    /// <summary>Moves the bar to <paramref name="value"/> (clamped to 0..1) with its delays and a bump.</summary>
    public void UpdateBar01(float value)
    {
        value = Mathx.Clamp01(value);
        var increasing = value >= ForegroundValue;
        _fgFrom = ForegroundValue;
        _delayedFrom = DelayedValue;
        _fgTo = _delayedTo = value;
        _fgDuration = increasing ? ForegroundBarIncreasingDuration : ForegroundBarDecreasingDuration;
        _delayedDelay = increasing ? IncreasingDelay : DecreasingDelay;
        _delayedDuration = increasing ? DelayedBarIncreasingDuration : DelayedBarDecreasingDuration;
        _elapsed = 0;
        _animating = true;
        BarTarget = value;
        if (BumpOnChange)
        {
            if (!Bumping) _restScale = Transform.LocalScale;
            _bumpElapsed = 0;
        }
        Advance(0);
    }

    public void Update()
    {
        var dt = TimeScaleMode == FeedbackTimeScale.Unscaled ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Advance(dt);
    }

    void Advance(float dt)
    {
        if (_animating)
        {
            _elapsed += dt;
            ForegroundValue = Ease(_fgFrom, _fgTo, _elapsed, _fgDuration);
            DelayedValue = Ease(_delayedFrom, _delayedTo, _elapsed - _delayedDelay, _delayedDuration);
            if (_elapsed >= MathF.Max(_fgDuration, _delayedDelay + _delayedDuration)) _animating = false;
        }
        if (_bumpElapsed <= BumpDuration)
        {
            _bumpElapsed += dt;
            if (BumpTransform) Transform.LocalScale = _restScale * CurrentBumpScale;
        }
        Show();
    }

    void Show()
    {
        if (ForegroundBar != null) ForegroundBar.fillAmount = ForegroundValue;
        if (DelayedBar != null) DelayedBar.fillAmount = DelayedValue;
    }

    static float Ease(float from, float to, float elapsed, float duration)
    {
        if (elapsed <= 0) return from;
        if (duration <= 0 || elapsed >= duration) return to;
        return Mathx.SmoothStep(from, to, elapsed / duration);
    }
}
