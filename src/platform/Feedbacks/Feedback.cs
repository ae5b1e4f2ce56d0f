using System.Numerics;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// One effect a <see cref="FeedbackPlayer"/> plays: derive from it and fill the hooks. The base
/// owns the active flag, the initial delay (waited on the chosen clock before the play hook runs),
/// the duration (how long the feedback counts as playing) and the owner.
/// </summary>
public abstract class Feedback : Component
{
    /// <summary>An inactive feedback is never played.</summary>
    public bool Active = true;
    /// <summary>A name for people reading the scene.</summary>
    public string Label = "";
    /// <summary>Seconds between the play and the play hook.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float InitialDelay;
    public FeedbackTimeScale TimeScaleMode = FeedbackTimeScale.Scaled;
    /// <summary>Seconds the feedback lasts once started; see <see cref="FeedbackDuration"/>.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float Duration;

    double _playingUntil = double.NegativeInfinity;
    int _pending;

    /// <summary>The player that initialised this feedback last.</summary>
    public FeedbackPlayer? Owner { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>How long one play lasts. Feedbacks whose length comes from elsewhere override it.</summary>
    public virtual float FeedbackDuration
    {
        get => Duration;
        set => Duration = value;
    }

    /// <summary>Waiting for its delay, or within its duration since the play hook ran.</summary>
    public bool IsPlaying => _pending > 0 || Now < _playingUntil;
    /// <summary>Active, enabled and on an active object.</summary>
    public bool CanPlay => Active && IsActiveAndEnabled;
    public bool UsesUnscaledTime => TimeScaleMode == FeedbackTimeScale.Unscaled;
    /// <summary>Seconds since start on this feedback's clock.</summary>
    public float FeedbackTime => (float)Now;
    /// <summary>This frame's duration on this feedback's clock.</summary>
    public float FeedbackDeltaTime => UsesUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;

    internal double Now => UsesUnscaledTime ? World.Time.UnscaledTimeAsDouble : World.Time.TimeAsDouble;

    /// <summary>Prepares the feedback for <paramref name="owner"/>; runs the initialisation hook.</summary>
    public void Initialization(FeedbackPlayer? owner)
    {
        Owner = owner;
        IsInitialized = true;
        CustomInitialization(owner);
    }

    /// <summary>Plays at a world position with an intensity, after the initial delay. Does nothing unless <see cref="CanPlay"/>.</summary>
    public void Play(Vector3 position, float intensity = 1f)
    {
        if (!CanPlay) return;
        if (InitialDelay > 0)
        {
            _pending++;
            World.Service<FeedbackScheduler>().Schedule(this, Now + InitialDelay, position, intensity);
            return;
        }
        PlayNow(position, intensity);
    }

    internal void PlayDelayed(Vector3 position, float intensity)
    {
        if (_pending == 0) return; // stopped meanwhile
        _pending--;
        // the object may have been switched off while we waited
        if (CanPlay) PlayNow(position, intensity);
    }

    void PlayNow(Vector3 position, float intensity)
    {
        if (!IsInitialized) Initialization(Owner);
        _playingUntil = Now + MathF.Max(0, FeedbackDuration);
        CustomPlayFeedback(position, intensity);
    }

    /// <summary>Cancels delayed plays and runs the stop hook (also on an inactive feedback, so it can clean up).</summary>
    public void Stop(Vector3 position, float intensity = 1f)
    {
        if (_pending > 0 && IsAttached) World.Service<FeedbackScheduler>().Cancel(this);
        _pending = 0;
        _playingUntil = double.NegativeInfinity;
        CustomStopFeedback(position, intensity);
    }

    /// <summary>Called by <see cref="Initialization"/>.</summary>
    protected virtual void CustomInitialization(FeedbackPlayer? owner) { }
    /// <summary>The effect itself, after the delay.</summary>
    protected abstract void CustomPlayFeedback(Vector3 position, float intensity);
    /// <summary>Called by <see cref="Stop"/>.</summary>
    protected virtual void CustomStopFeedback(Vector3 position, float intensity) { }
}
