/*
 * Play and stop each pass their own configured change to one shared loop over the targets; no
 * earlier state is remembered, so stopping does not restore what playing changed.
 */
using System.Numerics;

namespace Slingline.Platform.Feedbacks;

/// <summary>Switches objects on or off when played, and optionally when stopped.</summary>
public sealed class SetActiveFeedback : Feedback
{
    public List<SceneObject> Targets = new();
    public ActivationChange StateOnPlay = ActivationChange.Activate;
    public ActivationChange StateOnStop = ActivationChange.NoChange;

    protected override void CustomPlayFeedback(Vector3 position, float intensity) => Apply(StateOnPlay);
    protected override void CustomStopFeedback(Vector3 position, float intensity) => Apply(StateOnStop);

    void Apply(ActivationChange change)
    {
        // Leaves before the list is read, so a missing target goes unnoticed here.
        if (change == ActivationChange.NoChange) return;
        for (int i = 0; i < Targets.Count; i++)
        {
            // Throws mid-loop: targets before index i stay switched.
            var t = Targets[i] ?? throw new InvalidOperationException($"SetActiveFeedback on '{Name}': target {i} is missing");
            // Any other value flips each target by its own flag, so a mixed list stays mixed.
            t.SetActive(change switch
            {
                ActivationChange.Activate => true,
                ActivationChange.Deactivate => false,
                _ => !t.ActiveSelf,
            });
        }
    }
}
