// Collision and trigger bookkeeping: Jitter's contact pairs grouped per pair of colliders, then handed to the
// components of both objects after the step.
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld
{
    sealed class ContactPair
    {
        public ColliderRecord A = null!, B = null!;
        // A box lying on the height map touches it through several triangles at once, each a contact of its own.
        public readonly List<Arbiter> Arbiters = new(16);
        public bool IsNew = true;
        public bool Grew;                   // an arbiter joined it in this step: they are put in order after it
        /// <summary>Some contact of the last step touched or pushed: a near pair only becomes a collision then.</summary>
        public bool Touched;
        public readonly Collision SideA = new(), SideB = new();

        public void Reset(ColliderRecord a, ColliderRecord b)
        {
            A = a; B = b;
            IsNew = true;
            Grew = false;
            Touched = false;
            Arbiters.Clear();
            SideA.Reset();
            SideB.Reset();
        }
    }

    // Pairs that ended, kept for the next pair that begins: cars bumping into each other make and end pairs all
    // the time, and each would cost a pair, two collisions and their lists.
    readonly Stack<ContactPair> _freePairs = new();

    /// <summary>Pairs made ahead for a new dynamic body (its ground and a car or two), so a crowd meeting for the first time takes them from the pool.</summary>
    internal void ReservePairs(int count)
    {
        for (int i = 0; i < count; i++) _freePairs.Push(new ContactPair());
        // Any of them may gain a contact in one step.
        _grownPairs.EnsureCapacity(_pairList.Count + _freePairs.Count);
        // And room for them in the tables that find a pair and list the pairs under way; a pair is often of a few
        // contacts (a box on two faces of the ground).
        _reservedPairs += count;
        int want = _reservedPairs;
        if (_pairs.EnsureCapacity(0) < want) _pairs.EnsureCapacity(2 * want);
        if (_arbiterPairs.EnsureCapacity(0) < 4 * want) _arbiterPairs.EnsureCapacity(8 * want);
        if (_pairList.Capacity < want) _pairList.Capacity = 2 * want;
        if (_endedPairs.Capacity < want) _endedPairs.Capacity = 2 * want;
    }

    int _reservedPairs;

    ContactPair RentPair(ColliderRecord a, ColliderRecord b)
    {
        var pair = _freePairs.Count > 0 ? _freePairs.Pop() : new ContactPair();
        pair.Reset(a, b);
        return pair;
    }

    readonly List<ContactPair> _returnAfterDelivery = new();
    bool _delivering;

    void ReturnPair(ContactPair pair)
    {
        // A callback that removes a collider drops its pairs while their calls are still being made: those are
        // kept whole until the delivery is over.
        if (_delivering) { _returnAfterDelivery.Add(pair); return; }
        pair.Reset(null!, null!);
        _freePairs.Push(pair);
    }

    readonly Dictionary<(ColliderRecord, ColliderRecord), ContactPair> _pairs = new();
    readonly Dictionary<Arbiter, ContactPair> _arbiterPairs = new(ReferenceEqualityComparer.Instance);
    readonly List<ContactPair> _pairList = new();
    readonly List<ContactPair> _endedPairs = new();
    HashSet<(ColliderRecord trigger, ColliderRecord other)> _triggerNow = new(), _triggerPrev = new();
    readonly List<(ColliderRecord, ColliderRecord)> _triggerEvents = new();

    [ThreadStatic] static Collision? s_collision;
    [ThreadStatic] static Collider? s_other;
    static readonly Action<Component> CallBegin = static c => c.OnCollisionBegin(s_collision!);
    static readonly Action<Component> CallContinue = static c => c.OnCollisionContinue(s_collision!);
    static readonly Action<Component> CallEnd = static c => c.OnCollisionEnd(s_collision!);
    static readonly Action<Component> CallEnter = static c => c.OnTriggerEnter(s_other!);
    static readonly Action<Component> CallExit = static c => c.OnTriggerExit(s_other!);

    ColliderRecord? OwnerOfId(ulong id)
    {
        if (ShapeOwners.TryGetValue(id, out var cr)) return cr;
        foreach (var t in _terrainRecords)
            if (t.OwnsId(id)) return t.Record;
        return null;
    }

    internal void OnBeginCollide(Arbiter arbiter)
    {
        if (_arbiterPairs.ContainsKey(arbiter)) return;
        ref var cd = ref arbiter.Handle.Data;
        var a = OwnerOfId(cd.Key.Key1);
        var b = OwnerOfId(cd.Key.Key2);
        if (a is null || b is null || a == b) return;
        // The pair's first collider is the one the world took first, whichever contact Jitter reports first.
        if (a.Seq > b.Seq) (a, b) = (b, a);
        if (!_pairs.TryGetValue((a, b), out var pair))
        {
            pair = RentPair(a, b);
            _pairs[(a, b)] = pair;
            _pairList.Add(pair);
        }
        pair.Arbiters.Add(arbiter);
        if (!pair.Grew)
        {
            pair.Grew = true;
            _grownPairs.Add(pair);
        }
        _arbiterPairs[arbiter] = pair;
    }

    readonly List<ContactPair> _grownPairs = new();

    /// <summary>
    /// Jitter makes new contacts in the order its threads find them. Put in order here, by their colliders and
    /// then their features, they give the same collision calls, and the same sums of their contacts, on any
    /// number of threads.
    /// </summary>
    void OrderNewContacts(int pairsBefore)
    {
        int added = _pairList.Count - pairsBefore;
        // Sorted as spans with delegates made once: a list's Sort with a comparer makes a delegate every call.
        if (added > 1) CollectionsMarshal.AsSpan(_pairList).Slice(pairsBefore, added).Sort(PairsInOrder);
        foreach (var p in _grownPairs)
        {
            p.Grew = false;
            if (p.Arbiters.Count > 1) CollectionsMarshal.AsSpan(p.Arbiters).Sort(ArbitersInOrder);
        }
        _grownPairs.Clear();
    }

    static readonly Comparison<ContactPair> PairsInOrder = ContactPairOrder.Instance.Compare;
    static readonly Comparison<Arbiter> ArbitersInOrder = ArbiterOrder.Instance.Compare;

    sealed class ContactPairOrder : IComparer<ContactPair>
    {
        public static readonly ContactPairOrder Instance = new();
        public int Compare(ContactPair? x, ContactPair? y)
        {
            int c = x!.A.Seq.CompareTo(y!.A.Seq);
            return c != 0 ? c : x.B.Seq.CompareTo(y.B.Seq);
        }
    }

    sealed class ArbiterOrder : IComparer<Arbiter>
    {
        public static readonly ArbiterOrder Instance = new();
        public int Compare(Arbiter? x, Arbiter? y)
        {
            ref var a = ref x!.Handle.Data;
            ref var b = ref y!.Handle.Data;
            int c = a.Key.Key1.CompareTo(b.Key.Key1);
            return c != 0 ? c : a.Key.Key2.CompareTo(b.Key.Key2);
        }
    }

    internal void OnEndCollide(Arbiter arbiter)
    {
        if (!_arbiterPairs.Remove(arbiter, out var pair)) return;
        pair.Arbiters.Remove(arbiter);
    }

    readonly object _triggerLock = new();

    /// <summary>From the contact filter, which Jitter's threads may run at once.</summary>
    internal void RecordTriggerOverlap(ColliderRecord a, ColliderRecord b)
    {
        lock (_triggerLock)
        {
            if (a.Collider.IsTrigger) _triggerNow.Add((a, b));
            else _triggerNow.Add((b, a));
        }
    }

    void ForgetContactsOf(BodyRecord body)
    {
        foreach (var cr in body.Colliders) ForgetContactsOf(cr);
    }

    /// <summary>Drops a collider's pairs without callbacks: its shapes are gone and Jitter says nothing of it.</summary>
    void ForgetContactsOf(ColliderRecord cr)
    {
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (p.A != cr && p.B != cr) continue;
            foreach (var arb in p.Arbiters) _arbiterPairs.Remove(arb);
            _pairs.Remove((p.A, p.B));
            _pairList.RemoveAt(i);
            ReturnPair(p);
        }
        _triggerPrev.RemoveWhere(t => t.trigger == cr || t.other == cr);
        _triggerNow.RemoveWhere(t => t.trigger == cr || t.other == cr);
    }

    /// <summary>Shapes of a body are about to be rebuilt: their Jitter pairs go without an end event.</summary>
    internal void ForgetArbitersOf(BodyRecord body)
    {
        foreach (var p in _pairList)
        {
            if (p.A.Owner != body && p.B.Owner != body) continue;
            foreach (var arb in p.Arbiters) _arbiterPairs.Remove(arb);
            p.Arbiters.Clear();
        }
    }

    void DeliverCallbacks()
    {
        // Collisions.
        _endedPairs.Clear();
        _delivering = true;
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.Arbiters.Count == 0)
            {
                _endedPairs.Add(p);
                _pairList.RemoveAt(i--);
                _pairs.Remove((p.A, p.B));
                continue;
            }
            FillContacts(p);
            // A pair that is only near (Jitter keeps arbiters for shapes within its margin) has nothing to say
            // yet: its begin waits for the first contact that touches, and a pair that never touched ends unheard.
            if (p.IsNew && !p.Touched) continue;
            bool begin = p.IsNew;
            if (begin)
            {
                // The velocity of the impact: from before the frame, as the contact (and Jitter's sweep, which may
                // only find the pair inside the step) already took it out of the bodies.
                var rel = ApproachVelocity(p.B) - ApproachVelocity(p.A);
                p.SideA.RelativeVelocity = rel;
                p.SideB.RelativeVelocity = -rel;
            }
            p.IsNew = false;
            Dispatch(p.A, p.SideA, begin ? CallBegin : CallContinue, begin ? nameof(Component.OnCollisionBegin) : nameof(Component.OnCollisionContinue));
            Dispatch(p.B, p.SideB, begin ? CallBegin : CallContinue, begin ? nameof(Component.OnCollisionBegin) : nameof(Component.OnCollisionContinue));
        }
        foreach (var p in _endedPairs)
        {
            if (p.IsNew) continue;       // began and ended inside one step: it never was reported
            Dispatch(p.A, p.SideA, CallEnd, nameof(Component.OnCollisionEnd));
            Dispatch(p.B, p.SideB, CallEnd, nameof(Component.OnCollisionEnd));
        }
        _delivering = false;
        foreach (var p in _endedPairs) ReturnPair(p);
        _endedPairs.Clear();
        foreach (var p in _returnAfterDelivery) ReturnPair(p);
        _returnAfterDelivery.Clear();

        // Triggers: what overlaps now and did not before entered, and the other way round.
        _triggerEvents.Clear();
        foreach (var t in _triggerNow)
            if (!_triggerPrev.Contains(t)) _triggerEvents.Add(t);
        int enters = _triggerEvents.Count;
        foreach (var t in _triggerPrev)
            if (!_triggerNow.Contains(t)) _triggerEvents.Add(t);
        // The sets hold them in the order the overlaps were found, which Jitter's threads decide.
        var events = CollectionsMarshal.AsSpan(_triggerEvents);
        if (enters > 1) events[..enters].Sort(TriggersInOrder);
        if (events.Length - enters > 1) events[enters..].Sort(TriggersInOrder);
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        _triggerNow.Clear();
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var (trigger, other) = _triggerEvents[i];
            bool enter = i < enters;
            var call = enter ? CallEnter : CallExit;
            string hook = enter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit);
            DispatchTrigger(trigger, other.Collider, call, hook);
            DispatchTrigger(other, trigger.Collider, call, hook);
        }
    }

    static readonly Comparison<(ColliderRecord, ColliderRecord)> TriggersInOrder = TriggerOrder.Instance.Compare;

    sealed class TriggerOrder : IComparer<(ColliderRecord, ColliderRecord)>
    {
        public static readonly TriggerOrder Instance = new();
        public int Compare((ColliderRecord, ColliderRecord) x, (ColliderRecord, ColliderRecord) y)
        {
            int c = x.Item1.Seq.CompareTo(y.Item1.Seq);
            return c != 0 ? c : x.Item2.Seq.CompareTo(y.Item2.Seq);
        }
    }

    void FillContacts(ContactPair p)
    {
        var la = p.SideA.ContactList;
        var lb = p.SideB.ContactList;
        la.Clear();
        lb.Clear();
        Vector3 impulse = Vector3.Zero;
        bool touched = false;
        foreach (var arb in p.Arbiters)
        {
            ref var cd = ref arb.Handle.Data;
            bool aIsFirst = OwnerOfId(cd.Key.Key1) == p.A;
            var p1 = arb.Body1.Position.ToV();
            var p2 = arb.Body2.Position.ToV();
            for (int k = 0; k < 4; k++)
            {
                // Low bits: contacts still valid after the step. High bits: contacts the solver used in it. A hard
                // hit pushes the bodies apart within the step and Jitter drops that contact at once, so only its
                // solver bit tells of it; one that was used but pushed nothing was a near miss.
                bool valid = (cd.UsageMask & (1u << k)) != 0;
                bool solved = (cd.UsageMask & (1u << (k + 4))) != 0;
                if (!valid && !solved) continue;
                ref var c = ref Slot(ref cd, k);
                if (!valid && !(c.Impulse > 0f)) continue;
                var w1 = p1 + c.RelativePosition1.ToV();
                var w2 = p2 + c.RelativePosition2.ToV();
                var n = c.Normal.ToV();                        // from body 1 toward body 2
                var point = (w1 + w2) * 0.5f;
                float sep = Vector3.Dot(w2 - w1, n);
                var nA = aIsFirst ? -n : n;                    // toward A, from B
                la.Add(new ContactPoint { Point = point, Normal = nA, ThisCollider = p.A.Collider, OtherCollider = p.B.Collider, Separation = sep });
                lb.Add(new ContactPoint { Point = point, Normal = -nA, ThisCollider = p.B.Collider, OtherCollider = p.A.Collider, Separation = sep });
                impulse += nA * c.Impulse;
                touched |= c.Impulse > 0f || sep <= TouchSeparation;
            }
        }
        p.Touched = touched;
        p.SideA.Collider = p.B.Collider; p.SideA.ThisCollider = p.A.Collider; p.SideA.Impulse = impulse;
        p.SideB.Collider = p.A.Collider; p.SideB.ThisCollider = p.B.Collider; p.SideB.Impulse = -impulse;
        if (!p.IsNew && la.Count > 0)
        {
            var at = la[0].Point;
            var rel = PointVelocity(p.B, at) - PointVelocity(p.A, at);
            p.SideA.RelativeVelocity = rel;
            p.SideB.RelativeVelocity = -rel;
        }
    }

    /// <summary>A contact this close counts as touching even before it pushes (a body resting on another).</summary>
    const float TouchSeparation = 0.005f;

    static Vector3 ApproachVelocity(ColliderRecord cr)
    {
        var o = cr.Owner;
        return o is null || o.IsStatic ? Vector3.Zero : o.ApproachVelocity;
    }

    static Vector3 PointVelocity(ColliderRecord cr, Vector3 point)
    {
        var o = cr.Owner;
        if (o is null || o.IsStatic) return Vector3.Zero;
        return o.Velocity + Vector3.Cross(o.AngularVelocity, point - o.WorldCenterOfMass);
    }

    static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    void Dispatch(ColliderRecord cr, Collision collision, Action<Component> call, string hook)
    {
        s_collision = collision;
        CallBodyAndOwn(cr, HookMask.Collision, call, hook);
        s_collision = null;
    }

    void DispatchTrigger(ColliderRecord cr, Collider other, Action<Component> call, string hook)
    {
        s_other = other;
        CallBodyAndOwn(cr, HookMask.Trigger, call, hook);
        s_other = null;
    }

    /// <summary>The components of the collider's body object, then those of its own object where that is another.</summary>
    void CallBodyAndOwn(ColliderRecord cr, HookMask mask, Action<Component> call, string hook)
    {
        var own = cr.Collider.GameObject;
        var bodyObj = cr.Owner?.Body?.GameObject;
        if (bodyObj is not null) CallAll(bodyObj, mask, call, hook);
        if (own != bodyObj) CallAll(own, mask, call, hook);
    }

    void CallAll(GameObject go, HookMask mask, Action<Component> call, string hook)
    {
        if (go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & mask) == 0 || !c.IsActiveAndEnabled) continue;
            _scene.Guard(c, call, hook);
        }
    }
}
