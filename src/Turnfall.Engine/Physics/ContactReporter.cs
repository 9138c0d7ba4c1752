using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Turns Jitter2's collide callbacks and the trigger tracker's entries into contact-entered and trigger-entered
/// hooks. During the step the callbacks are only recorded (they fire inside Jitter2's step); after it, pairs are
/// mapped to colliders, sorted by collider ids (never by Jitter2's hash order, which differs between processes)
/// and delivered on the main thread, once per new touching pair, to live components only. A continuous-collision
/// contact is held back until the bodies really touch, and a pair that separated only a few steps ago is the same
/// touch, not a new one.
/// </summary>
internal sealed class ContactReporter
{
    /// <summary>Continuous collision detection stops a body a little short of what it hits (its relaxation leaves
    /// a gap of up to about 2 cm); a predicted contact counts as touching once the gap is this small, metres.</summary>
    private const float CcdTouchTolerance = 0.025f;

    /// <summary>A pair whose contact ended this few steps ago and starts again is the same touch (a contact that
    /// broke for a step as continuous collision detection switched off, or a tiny bounce), not a new one.</summary>
    private const int ContactDebounceSteps = 3;

    /// <summary>New touching pairs (or ends) per body in one step that fit before the tables have to grow.</summary>
    private const int PairsPerBody = 4;

    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly ColliderLookup _lookup;
    private readonly AllocationMeter _meter;
    private readonly List<(ulong Key1, ulong Key2)> _rawContacts = new();
    private readonly List<(ulong Key1, ulong Key2)> _ccdPending = new();
    private readonly List<(ulong Key1, ulong Key2)> _rawEnds = new();
    private readonly Dictionary<long, long> _recentEnds = new();
    private readonly List<long> _expiredEnds = new();
    private readonly List<(Collider A, Collider B)> _contactEvents = new();

    public ContactReporter(GameRuntime runtime, World world, ColliderLookup lookup, AllocationMeter meter)
    {
        _runtime = runtime;
        _world = world;
        _lookup = lookup;
        _meter = meter;
        OnBeginCollide = RecordBegin;
        OnEndCollide = RecordEnd;
    }

    /// <summary>Subscribed to every body's <c>BeginCollide</c> (one delegate for all, made once).</summary>
    public Action<Arbiter> OnBeginCollide { get; }

    /// <summary>Subscribed to every body's <c>EndCollide</c>.</summary>
    public Action<Arbiter> OnEndCollide { get; }

    /// <summary>This step's new trigger pairs, filled by the trigger tracker and emptied by <see cref="Deliver"/>.</summary>
    public List<TriggerTracker.Pair> TriggerEntries { get; } = new();

    /// <summary>Sizes the event tables for <paramref name="bodies"/> bodies.</summary>
    public void Reserve(int bodies)
    {
        int pairs = bodies * PairsPerBody;
        _rawContacts.EnsureCapacity(2 * pairs);
        _ccdPending.EnsureCapacity(pairs);
        _rawEnds.EnsureCapacity(2 * pairs);
        _recentEnds.EnsureCapacity(pairs);
        _expiredEnds.EnsureCapacity(pairs);
        _contactEvents.EnsureCapacity(2 * pairs);
        TriggerEntries.EnsureCapacity(pairs);
    }

    private void RecordBegin(Arbiter arbiter)
    {
        // Inside Jitter2's step: only record. Both bodies raise it for one arbiter; duplicates go after sorting.
        ref var data = ref arbiter.Handle.Data;
        _rawContacts.Add((data.Key.Key1, data.Key.Key2));
    }

    private void RecordEnd(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        _rawEnds.Add((data.Key.Key1, data.Key.Key2));
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Turns what the step recorded into this step's sorted contact events.</summary>
    public void Collect(long step)
    {
        _contactEvents.Clear();
        foreach (var (k1, k2) in _rawEnds)
            if (_lookup.TryGet(k1, out var a) && _lookup.TryGet(k2, out var b))
                _recentEnds[PairKey(a, b)] = step;
        _rawEnds.Clear();
        for (int i = _ccdPending.Count - 1; i >= 0; i--)
        {
            var (k1, k2) = _ccdPending[i];
            if (!_world.GetArbiter(k1, k2, out var arbiter) || !_lookup.Contains(k1) || !_lookup.Contains(k2))
                _ccdPending.RemoveAt(i);
            else if (Touching(arbiter))
            {
                AddContactEvent(k1, k2);
                _ccdPending.RemoveAt(i);
            }
        }
        foreach (var (k1, k2) in _rawContacts)
        {
            if (!_lookup.TryGet(k1, out var a) || !_lookup.TryGet(k2, out var b)) continue;
            bool ccd = a.Body is { CcdOn: true } || b.Body is { CcdOn: true };
            if (ccd && _world.GetArbiter(k1, k2, out var arbiter) && !Touching(arbiter))
            {
                // A continuous-collision contact is predicted before the bodies touch: wait until they do.
                if (!_ccdPending.Contains((k1, k2))) _ccdPending.Add((k1, k2));
                continue;
            }
            AddContactEvent(k1, k2);
        }
        _rawContacts.Clear();
        if (_recentEnds.Count > 0)
        {
            _expiredEnds.Clear();
            foreach (var kv in _recentEnds)
                if (step - kv.Value > ContactDebounceSteps) _expiredEnds.Add(kv.Key);
            foreach (long key in _expiredEnds) _recentEnds.Remove(key);
        }
        _contactEvents.Sort(static (x, y) =>
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
        });
    }

    private void AddContactEvent(ulong k1, ulong k2)
    {
        if (!_lookup.TryGet(k1, out var a) || !_lookup.TryGet(k2, out var b)) return;
        if (a.Id > b.Id) (a, b) = (b, a);
        if (_recentEnds.ContainsKey(PairKey(a, b))) return;
        _contactEvents.Add((a, b));
    }

    private static bool Touching(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        // Bits 0–3 mark valid contact slots, bits 4–7 slots the last solve used (a contact that stopped a body
        // may have broken since): either counts.
        uint mask = cd.UsageMask | (cd.UsageMask >> 4);
        return ((mask & ContactData.MaskContact0) != 0 && Separation(cd.Contact0, p1, p2) >= 0)
               || ((mask & ContactData.MaskContact1) != 0 && Separation(cd.Contact1, p1, p2) >= 0)
               || ((mask & ContactData.MaskContact2) != 0 && Separation(cd.Contact2, p1, p2) >= 0)
               || ((mask & ContactData.MaskContact3) != 0 && Separation(cd.Contact3, p1, p2) >= 0);
    }

    private static float Separation(in ContactData.Contact c, JVector p1, JVector p2) =>
        JVector.Dot(p1 + c.RelativePosition1 - (p2 + c.RelativePosition2), c.Normal) + CcdTouchTolerance;

    /// <summary>Calls the contact-entered hooks, then the trigger-entered hooks, of both sides of each pair (the
    /// collider's object, then its body's owner if that is another object). A side destroyed by an earlier hook
    /// gets nothing more.</summary>
    public void Deliver()
    {
        Collider? lastA = null, lastB = null;
        foreach (var (a, b) in _contactEvents)
        {
            if (ReferenceEquals(a, lastA) && ReferenceEquals(b, lastB)) continue;
            lastA = a;
            lastB = b;
            var ownerA = a.Body?.Owner;
            var ownerB = b.Body?.Owner;
            if (!Alive(a) || !Alive(b)) continue;
            DeliverContact(a.SceneObject, ownerA, b);
            if (!Alive(a) || !Alive(b)) continue;
            DeliverContact(b.SceneObject, ownerB, a);
        }
        _contactEvents.Clear();
        foreach (var p in TriggerEntries)
        {
            var trigger = p.Trigger;
            var other = p.OtherCollider;
            if (!Alive(trigger) || !Alive(other)) continue;
            var triggerOwner = trigger.Body?.Owner;
            DeliverTrigger(trigger.SceneObject, triggerOwner, other);
            if (!Alive(trigger) || !Alive(other)) continue;
            DeliverTrigger(other.SceneObject, p.OtherOwner, trigger);
        }
        TriggerEntries.Clear();
    }

    private static bool Alive(Collider c) => !c.IsDestroyed && c.SceneObject is { IsDestroyed: false };

    private void DeliverContact(SceneObject target, SceneObject? owner, Collider other)
    {
        DeliverContactTo(target, other);
        if (owner is not null && !ReferenceEquals(owner, target)) DeliverContactTo(owner, other);
    }

    private void DeliverContactTo(SceneObject o, Collider other)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IContactHandler handler || !BodyRegistry.IsLive(c) || other.IsDestroyed) continue;
            long m = _meter.BeginCallback();
            try { handler.OnContactEnter(other); }
            catch (Exception ex) { _runtime.ReportError($"{c.GetType().Name}.OnContactEnter on '{o.Path}'", ex); }
            _meter.EndCallback(m);
        }
    }

    private void DeliverTrigger(SceneObject target, SceneObject? owner, Collider other)
    {
        DeliverTriggerTo(target, other);
        if (owner is not null && !ReferenceEquals(owner, target)) DeliverTriggerTo(owner, other);
    }

    private void DeliverTriggerTo(SceneObject o, Collider other)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ITriggerHandler handler || !BodyRegistry.IsLive(c) || other.IsDestroyed) continue;
            long m = _meter.BeginCallback();
            try { handler.OnTriggerEnter(other); }
            catch (Exception ex) { _runtime.ReportError($"{c.GetType().Name}.OnTriggerEnter on '{o.Path}'", ex); }
            _meter.EndCallback(m);
        }
    }
}
