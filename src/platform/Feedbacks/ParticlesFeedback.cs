using System.Numerics;
using Slingline.Platform.Particles;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// Plays a particle system: restarts it, or emits a number of particles at once (scaled by the
/// intensity). Optionally moves it to the play position first. Without a system set, it takes the
/// first one on its object or children.
/// </summary>
public sealed class ParticlesFeedback : Feedback
{
    public ParticleSystem? Particles;
    /// <summary>Move the system to the play position before playing.</summary>
    public bool MoveToPosition;
    /// <summary>Above 0: emit this many (× intensity) at once instead of restarting the system.</summary>
    [Limit(0, ParticleSystem.MaxParticles)] public int EmitCount;
    /// <summary>Stop the system's emission when the feedback is stopped.</summary>
    public bool StopSystemOnStop = true;

    protected override void CustomInitialization(FeedbackPlayer? owner)
        => Particles ??= GetComponentInChildren<ParticleSystem>(includeInactive: true);

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        var ps = Particles ?? throw new InvalidOperationException($"ParticlesFeedback on '{Name}' has no particle system");
        if (MoveToPosition) ps.Transform.Position = position;
        if (EmitCount > 0)
        {
            ps.Emit(Math.Max(1, (int)MathF.Round(EmitCount * intensity)));
            return;
        }
        // a replay starts a fresh cycle, so bursts fire again
        ps.Stop();
        ps.Play();
    }

    protected override void CustomStopFeedback(Vector3 position, float intensity)
    {
        if (StopSystemOnStop) Particles?.Stop();
    }
}
