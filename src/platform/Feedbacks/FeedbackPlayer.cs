using System.Numerics;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// Plays an ordered list of feedbacks, at its own place or at a world position with an intensity.
/// The list is set up in the scene; left empty, it takes the feedbacks on this object and its
/// children, in order, leaving out children that have a player of their own. A feedback that fails
/// is reported and the others still play, so a broken effect never stops the code that played it.
/// </summary>
public sealed class FeedbackPlayer : Component, IAwake, IStart
{
    public List<Feedback> feedbacks = new();
    /// <summary>Initialise on the first frame; otherwise on <see cref="Initialization"/> or the first play.</summary>
    public bool autoInitialize = true;

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<Feedback> Feedbacks => feedbacks;

    /// <summary>Any feedback still waiting for its delay or within its duration.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var f in feedbacks)
                if (f != null && f.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>The longest delay plus duration among the active feedbacks.</summary>
    public float TotalDuration
    {
        get
        {
            float total = 0;
            foreach (var f in feedbacks)
                if (f != null && f.Active) total = MathF.Max(total, f.InitialDelay + f.FeedbackDuration);
            return total;
        }
    }

    // a copy of an initialised player initialises its own feedbacks again
    public void Awake() => IsInitialized = false;

    public void Start()
    {
        if (autoInitialize && !IsInitialized) Initialization();
    }

    /// <summary>Gathers the feedbacks if none are listed and initialises each with this player.</summary>
    public void Initialization()
    {
        if (feedbacks.Count == 0) Collect(Object, feedbacks, isRoot: true);
        IsInitialized = true;
        for (int i = 0; i < feedbacks.Count; i++)
        {
            var f = feedbacks[i];
            if (f == null)
            {
                World.Log.Error($"FeedbackPlayer on '{World.PathOf(Object)}': feedback {i} of the list is missing");
                continue;
            }
            Guard(f, "Initialization", static (f, owner, _, _) => f.Initialization(owner), default, 0);
        }
    }

    /// <summary>Plays every feedback at this object's position with intensity 1.</summary>
    [SceneCallable] public void PlayFeedbacks() => PlayFeedbacks(Transform.Position, 1f);

    public void PlayFeedbacks(Vector3 position, float intensity = 1f)
    {
        if (!IsInitialized) Initialization();
        for (int i = 0; i < feedbacks.Count; i++)
        {
            var f = feedbacks[i];
            if (f != null) Guard(f, "PlayFeedback", static (f, _, p, k) => f.Play(p, k), position, intensity);
        }
    }

    [SceneCallable] public void StopFeedbacks() => StopFeedbacks(Transform.Position, 1f);

    public void StopFeedbacks(Vector3 position, float intensity = 1f)
    {
        for (int i = 0; i < feedbacks.Count; i++)
        {
            var f = feedbacks[i];
            if (f != null) Guard(f, "StopFeedback", static (f, _, p, k) => f.Stop(p, k), position, intensity);
        }
    }

    void Guard(Feedback f, string phase, Action<Feedback, FeedbackPlayer, Vector3, float> call, Vector3 position, float intensity)
    {
        try { call(f, this, position, intensity); }
        catch (Exception e) { World.ReportException(e, f, phase); }
    }

    static void Collect(SceneObject o, List<Feedback> into, bool isRoot)
    {
        if (!isRoot && o.GetComponent<FeedbackPlayer>() != null) return;
        o.GetComponents(into);
        foreach (var child in o.Transform.Children) Collect(child.Object, into, false);
    }
}
