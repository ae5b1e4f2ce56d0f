/*
 * Remembers collider pairs from step to step and tells game code when they begin or stop touching.
 * GetPair finds or makes the record that contact finding stamps with the current step;
 * DropStalePairs then retires records with an older stamp, so it must run after the stamping.
 * Changes are queued as value snapshots in three lists, which DispatchEvents joins and sends to
 * handlers on both colliders' objects and their bodies' objects.
 */
using System.Numerics;

namespace Slingline.Platform;

/// <summary>Two colliders close enough to be looked at: their last contact points and whether they touch.</summary>
internal sealed class Pair
{
    /// <summary>
    /// Null while the pair waits in the free stack.
    /// </summary>
    public Collider A = null!, B = null!;
    public ulong Key;
    /// <summary>
    /// The step that last saw this pair; a value other than the world's _stamp marks it as stale.
    /// </summary>
    public int Stamp;
    public bool Touching;
    public bool IsTrigger;
    /// <summary>
    /// Kept between steps because its impulses warm-start the next solve.
    /// </summary>
    public Manifold Manifold;
    /// <summary>
    /// Kept after contact is lost, so that an exit event can still say where the solids last met.
    /// </summary>
    public Vector3 LastPoint, LastNormal, RelativeVelocity;
    // triggers: the overlap and the centres at the start of the step
    public bool OverlapBefore;
    public Vector3 CenterBeforeA, CenterBeforeB;
}

/// <summary>
/// A copy rather than a reference to the Pair, which may be recycled before the event is sent.
/// </summary>
internal struct PhysicsEvent
{
    public Collider A, B;
    public bool Trigger;
    public Vector3 Point, Normal, RelativeVelocity;
}

public sealed partial class PhysicsWorld
{
    // room for a level's worth of pairs from the start (a character's limbs meet many colliders):
    // the first landings of a level make no garbage
    const int PairRoom = 256;
    /// <summary>
    /// Holds the same pairs as _pairList: the dictionary finds one by key, the list allows removal
    /// during a walk. Add to and remove from both together.
    /// </summary>
    readonly Dictionary<ulong, Pair> _pairs = new(PairRoom);
    readonly List<Pair> _pairList = new(PairRoom);
    readonly Stack<Pair> _freePairs = new(PairRoom);
    readonly List<PhysicsEvent> _enters = new(64);
    readonly List<PhysicsEvent> _exits = new(64);
    readonly List<PhysicsEvent> _passes = new(64);
    readonly List<PhysicsEvent> _dispatching = new(192);

    Pair GetPair(Collider a, Collider b)
    {
        // A's id fills the high half and B's the low half, so ids 1 and 2 give a different key
        // from 2 and 1. Callers must pass two colliders in the same order every step.
        var key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        if (_pairs.TryGetValue(key, out var pair)) return pair;
        pair = _freePairs.Count > 0 ? _freePairs.Pop() : new Pair();
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        // A recycled pair must start as not touching, or its first enter would be lost, and with
        // no old points whose impulses could be carried over.
        pair.Touching = false;
        pair.Manifold = default;
        _pairs.Add(key, pair);
        _pairList.Add(pair);
        return pair;
    }

    /// <summary>Pairs the broad phase no longer reports (apart, or a collider gone): they end now.</summary>
    void DropStalePairs()
    {
        // Walking backwards makes the swap below safe for the loop: the last pair, moved into slot
        // i, has already been checked.
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (p.Stamp == _stamp) continue;
            // Must come before A and B are cleared, since the event copies them.
            if (p.Touching) QueueEvent(_exits, p, Vector3.Zero);
            _pairs.Remove(p.Key);
            _pairList[i] = _pairList[^1];
            _pairList.RemoveAt(_pairList.Count - 1);
            p.A = p.B = null!;
            _freePairs.Push(p);
        }
    }

    void QueueEvent(List<PhysicsEvent> into, Pair p, Vector3 relativeVelocity)
    {
        into.Add(new PhysicsEvent
        {
            A = p.A,
            B = p.B,
            Trigger = p.IsTrigger,
            Point = p.LastPoint,
            Normal = p.LastNormal,
            RelativeVelocity = relativeVelocity,
        });
    }

    /// <summary>Exits first, then enters, then pass-throughs (enter and exit), each to every enabled handler on both sides.</summary>
    void DispatchEvents()
    {
        if (_exits.Count == 0 && _enters.Count == 0 && _passes.Count == 0) return;
        // handlers may toggle colliders, which must not disturb this list
        _dispatching.Clear();
        _dispatching.AddRange(_exits);
        // These two indexes mark the sections of the joined list: 2 exits, 3 enters and 1 pass
        // give enterFrom 2 and passFrom 5.
        int enterFrom = _dispatching.Count;
        _dispatching.AddRange(_enters);
        int passFrom = _dispatching.Count;
        _dispatching.AddRange(_passes);
        // Emptied before any handler runs, so an event queued meanwhile waits for the next
        // dispatch instead of being wiped.
        _exits.Clear();
        _enters.Clear();
        _passes.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            if (i >= passFrom)
            {
                Send(e, enter: true);
                Send(e, enter: false);
            }
            else Send(e, enter: i >= enterFrom);
        }
        _dispatching.Clear();
    }

    void Send(in PhysicsEvent e, bool enter)
    {
        if (e.Trigger)
        {
            SendTrigger(e.A, e.B, enter);
            SendTrigger(e.B, e.A, enter);
        }
        else
        {
            // The stored normal runs from A to B and the velocity is B's minus A's. A receiver
            // expects the normal to point towards itself and the velocity of the other relative to
            // its own, so A gets the normal negated and B the velocity.
            SendContact(new Contact(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity), enter);
            SendContact(new Contact(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity), enter);
        }
    }

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        // Checked at sending time, because an earlier handler may have detached the collider.
        if (!self.IsAttached) return;
        var obj = self.Object;
        SendTrigger(obj, other, enter);
        var body = self.Body;
        // A collider on a child object also reports to its body's object; the reference check
        // stops a shared object from hearing twice.
        if (body != null && body.IsAttached && !ReferenceEquals(body.Object, obj)) SendTrigger(body.Object, other, enter);
    }

    void SendTrigger(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Tested just before each call, so a component disabled by an earlier handler is
            // skipped.
            if (!c.IsActiveAndEnabled) continue;
            // The try is inside the loop so that one throwing handler is reported and the
            // remaining components still get the event.
            try
            {
                if (enter) { if (c is ITriggerEnter h) h.OnTriggerEnter(other); }
                else if (c is ITriggerExit h) h.OnTriggerExit(other);
            }
            catch (Exception ex) { _world.ReportException(ex, c, enter ? "OnTriggerEnter" : "OnTriggerExit"); }
        }
    }

    /// <summary>
    /// Contact.Self decides who receives: its object first, then the body's object if that is a
    /// different one.
    /// </summary>
    void SendContact(Contact contact, bool enter)
    {
        var self = contact.Self;
        if (!self.IsAttached) return;
        var obj = self.Object;
        SendContact(obj, contact, enter);
        var body = self.Body;
        if (body != null && body.IsAttached && !ReferenceEquals(body.Object, obj)) SendContact(body.Object, contact, enter);
    }

    void SendContact(SceneObject obj, in Contact contact, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) { if (c is IContactEnter h) h.OnContactEnter(contact); }
                else if (c is IContactExit h) h.OnContactExit(contact);
            }
            catch (Exception ex) { _world.ReportException(ex, c, enter ? "OnContactEnter" : "OnContactExit"); }
        }
    }
}
