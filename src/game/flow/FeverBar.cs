using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Flow;

/// <summary>
/// Fills by a step on each bump and drains when left alone; a bump that would overfill it fills it
/// and holds it full for the fever duration, then it empties.
/// </summary>
public sealed class FeverBar : Component, IAwake, IUpdate
{
    /// <summary>Added to the bar's settle time, so the drain starts after the bar has stopped moving.</summary>
    const float SettleMargin = 0.05f;

    public FeedbackProgressBar? bar;
    public float ProgressStep = 10f;
    public float CurrentProgress;
    public float DecaySpeed;
    [Limit(0, LimitAttribute.Hour, "seconds")] public float FeverDuration;
    public bool reachedMax;
    /// <summary>Shown while a fever is on (the HUD's warm wash over the view); optional.</summary>
    public SceneObject? Tint;
    bool canDecay;
    // fever routines waiting for the bar to settle: the drain would pull the full bar down meanwhile
    int feversPending;

    /// <summary>Whether the drain is allowed now (false until a bump has settled).</summary>
    public bool CanDecay => canDecay;

    [SceneCallable]
    public void BumpProgress()
    {
        if (reachedMax) return;
        var b = Bar;
        if (CurrentProgress + ProgressStep > 1)
        {
            b.UpdateBar01(1);
            FeverMaxed();
            return;
        }
        canDecay = false;
        CurrentProgress = b.BarTarget + ProgressStep;
        b.UpdateBar01(Mathx.Clamp01(CurrentProgress));
        DelayedRestore();
    }

    RoutineLoop? restores, fevers;

    public void Awake()
    {
        restores = new RoutineLoop(this, Restore);
        fevers = new RoutineLoop(this, Fever);
    }

    public void FeverMaxed()
    {
        if ((fevers ??= new RoutineLoop(this, Fever)).Start().IsRunning) feversPending++;
    }

    public void DelayedRestore() => (restores ??= new RoutineLoop(this, Restore)).Start();

    public void Update()
    {
        var b = Bar;
        if (reachedMax || feversPending > 0 || b.Bumping || !canDecay) return;
        if (!(CurrentProgress > 0)) return;
        CurrentProgress = Mathx.Clamp01(CurrentProgress - World.Time.DeltaTime * DecaySpeed);
        b.SetBar01(CurrentProgress);
    }

    float SettleTime => Bar.IncreasingDelay + Bar.DelayedBarIncreasingDuration + SettleMargin;

    // one pass per bump and per fever (see RoutineLoop)
    IEnumerator<Wait> Restore()
    {
        while (true)
        {
            yield return Wait.RealSeconds(SettleTime);
            canDecay = true;
            yield return Wait.Rest;
        }
    }

    IEnumerator<Wait> Fever()
    {
        while (true)
        {
            yield return Wait.RealSeconds(SettleTime);
            feversPending = Math.Max(0, feversPending - 1);
            Bar.UpdateBar01(1);
            reachedMax = true;
            Tint?.SetActive(true);
            yield return Wait.Seconds(FeverDuration);
            reachedMax = false;
            Tint?.SetActive(false);
            // the target alone would leave the drawn bar full until the next bump: empty it too
            Bar.UpdateBar01(0);
            CurrentProgress = 0;
            yield return Wait.Rest;
        }
    }

    FeedbackProgressBar Bar => Require(bar, nameof(bar));
}
