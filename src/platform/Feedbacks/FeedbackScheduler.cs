using System.Numerics;

namespace Slingline.Platform.Feedbacks;

/// <summary>Holds delayed feedback plays and starts each when its time comes, once per frame.</summary>
public sealed class FeedbackScheduler : IWorldService, IFrameSystem
{
    struct Pending
    {
        public Feedback Feedback;
        public double Due;
        public Vector3 Position;
        public float Intensity;
    }

    // room for a level's delayed plays from the start, so the first ones make no garbage
    readonly List<Pending> _pending = new(64);
    readonly List<Pending> _due = new(64);
    World? _world;

    void IWorldService.Attach(World world) => _world = world;

    public int PendingCount => _pending.Count;

    internal void Schedule(Feedback feedback, double due, Vector3 position, float intensity)
        => _pending.Add(new Pending { Feedback = feedback, Due = due, Position = position, Intensity = intensity });

    internal void Cancel(Feedback feedback)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Feedback == feedback) _pending.RemoveAt(i);
    }

    public void FrameUpdate()
    {
        // take the due plays out first: a play may schedule or cancel others
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Feedback.IsDestroyed) continue;
            if (p.Feedback.Now < p.Due - 1e-7) _pending[kept++] = p;
            else _due.Add(p);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        for (int i = 0; i < _due.Count; i++)
        {
            var p = _due[i];
            try { p.Feedback.PlayDelayed(p.Position, p.Intensity); }
            catch (Exception e) { _world?.ReportException(e, p.Feedback, "PlayFeedback"); }
        }
        _due.Clear();
    }
}
