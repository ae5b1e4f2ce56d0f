using System.Numerics;

namespace Slingline.Platform.Ropes;

// Resting: a rope whose particles have all stayed within sleepDistance of where they were for a
// while stops being stepped and re-meshed. (A still rope is never quite still: with a heavy body on
// it the solver keeps it trembling by a centimetre, so speeds would never fall asleep.) It holds what hangs on it still (a body at rest on a rope is held against
// gravity by the rope), and wakes when anything it rests on changes: an attachment's target moves
// or is swapped, a held body is pushed, gravity changes, it is resized, or WakeUp is called.
public sealed partial class Rope
{
    /// <summary>Physics steps a rope must stay within <see cref="sleepDistance"/> of one shape before it sleeps.</summary>
    public const int StepsToSleep = 30;
    /// <summary>How far (world units) a target may drift before the rope notices and wakes.</summary>
    const float WakeDistance = 1e-4f;

    /// <summary>How far (world units) particles may wander while the rope counts as still; 0 or less never sleeps.</summary>
    public float sleepDistance = 0.03f;
    /// <summary>A held body this fast (m/s) has been pushed, and wakes its rope.</summary>
    const float BodyWakeSpeed = 0.05f;

    bool _sleeping, _frozen;
    int _stillSteps;
    Vector3 _sleepGravity;
    // what held the rope as it fell asleep
    Transform[] _heldBy = new Transform[2];
    Vector3[] _heldAt = new Vector3[2];
    Rigidbody?[] _heldBody = new Rigidbody?[2];
    int _heldCount;
    // the shape the rope is staying near while it counts still steps
    internal Vector3[] Still = Array.Empty<Vector3>();

    /// <summary>True while the rope rests: not stepped, its shape as it was.</summary>
    public bool IsSleeping => _sleeping;
    /// <summary>True while the rope rests because it was out of view, not because it was still.</summary>
    internal bool IsFrozen => _frozen;
    /// <summary>Seconds the rope has been out of view with its held ends still.</summary>
    internal float UnseenTime;
    /// <summary>The box around the particles after the last step.</summary>
    internal Vector3 BoundsMin, BoundsMax;

    /// <summary>Makes a resting rope move again from the next physics step; it may fall asleep again once still.</summary>
    public void WakeUp()
    {
        _sleeping = _frozen = false;
        _stillSteps = 0;
        UnseenTime = 0;
    }

    internal void Freeze()
    {
        Sleep();
        _frozen = _sleeping;
    }

    /// <summary>Puts the rope to rest now, whatever it is doing (a rope out of sight, frozen in its last shape).</summary>
    public void Sleep()
    {
        if (_sleeping || Count < 2) return;
        _sleeping = true;
        _stillSteps = 0;
        _sleepGravity = World.Physics.Gravity;
        Array.Clear(V, 0, Count);
        _heldCount = 0;
        var list = ListAttachments();
        for (int a = 0; a < list.Count; a++)
            if (Holds(list[a], out var body)) Remember(list[a].target!, body);
        HoldBodies();
    }

    List<ParticleAttachment> ListAttachments()
    {
        var list = AttachmentScratch;
        list.Clear();
        Object.GetComponents(list);
        return list;
    }

    // The same test the stepper makes: does this attachment hold a particle, and through a body?
    bool Holds(ParticleAttachment att, out Rigidbody? body)
    {
        body = null;
        if (!att.IsActiveAndEnabled || att.target == null || att.target.Object.IsDestroyed || GetParticleIndex(att.particleGroup) < 0) return false;
        if (att.attachmentType == ParticleAttachment.AttachmentType.Dynamic && att.target.Object.GetComponentInParent<Rigidbody>() is { } b
            && b.IsActiveAndEnabled && !b.isKinematic && b.mass > 0 && float.IsFinite(b.mass))
            body = b;
        return true;
    }

    void Remember(Transform target, Rigidbody? body)
    {
        if (_heldCount == _heldBy.Length)
        {
            Array.Resize(ref _heldBy, _heldCount * 2);
            Array.Resize(ref _heldAt, _heldCount * 2);
            Array.Resize(ref _heldBody, _heldCount * 2);
        }
        _heldBy[_heldCount] = target;
        _heldAt[_heldCount] = target.Position;
        _heldBody[_heldCount] = body;
        _heldCount++;
    }

    void UpdateBounds()
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < Count; i++)
        {
            min = Vector3.Min(min, X[i]);
            max = Vector3.Max(max, X[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>After a step: counts the steps the rope stayed near one shape, and falls asleep after enough of them.</summary>
    internal void CountStillness()
    {
        UpdateBounds();
        float farthest = 0;
        bool fresh = _stillSteps == 0 || Still.Length < Count;
        if (!fresh)
            for (int i = 0; i < Count; i++) farthest = MathF.Max(farthest, Vector3.DistanceSquared(X[i], Still[i]));
        float limit = sleepDistance;
        if (!(limit > 0)) { _stillSteps = 0; return; }
        if (fresh || farthest > limit * limit)
        {
            // the shape to stay near from now on
            if (Still.Length < Count) Still = new Vector3[X.Length];
            Array.Copy(X, Still, Count);
            _stillSteps = 1;
            return;
        }
        if (++_stillSteps >= StepsToSleep) Sleep();
    }

    /// <summary>For a resting rope each step: true (and what hangs on it held) while nothing it rests on changed.</summary>
    internal bool StaysAsleep()
    {
        if (World.Physics.Gravity != _sleepGravity) return false;
        var list = ListAttachments();
        int held = 0;
        for (int a = 0; a < list.Count; a++)
        {
            var att = list[a];
            if (!Holds(att, out var body)) continue;
            if (held >= _heldCount || _heldBy[held] != att.target || _heldBody[held] != body) return false;
            if (Vector3.DistanceSquared(att.target!.Position, _heldAt[held]) > WakeDistance * WakeDistance) return false;
            if (body != null && body.Velocity.LengthSquared() > BodyWakeSpeed * BodyWakeSpeed) return false;
            held++;
        }
        if (held != _heldCount) return false;
        HoldBodies();
        return true;
    }

    // A body hanging on a resting rope stays where it is: its weight is the rope's to carry.
    void HoldBodies()
    {
        var g = World.Physics.Gravity;
        for (int k = 0; k < _heldCount; k++)
        {
            var body = _heldBody[k];
            if (body == null || body.IsDestroyed) continue;
            body.Velocity = Vector3.Zero;
            if (body.useGravity) body.AddForce(-g, ForceMode.Acceleration);
        }
    }
}
