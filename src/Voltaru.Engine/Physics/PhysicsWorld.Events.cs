/*
 * Turns the overlaps found in a physics step into enter, exit and collision callbacks. Touch
 * stamps each pair that still holds, CollectExits retires pairs without the current stamp, and
 * Dispatch delivers what both have queued. A step's Touch calls must therefore all precede
 * CollectExits, and Dispatch comes last. Queuing keeps game callbacks out of the code that is
 * changing the pair table.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Voltaru.Engine;

// Pair bookkeeping and callbacks: which overlaps hold, which began or ended this step, and who hears of it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The normal points from b toward a, and the velocity is that of b relative to a; Dispatch
    /// flips both for b. With mayStart false, a known pair is kept alive but a new one is not
    /// begun.
    /// </summary>
    void Touch(Collider a, Collider b, bool solid, bool mayStart, Vector3 normal, Vector3 relativeVelocity)
    {
        var key = new PairKey(a.physicsId, b.physicsId);
        // Points straight into the dictionary's storage, so the writes below need no second
        // lookup. It must not be used after entries are added or removed; the branch that adds one
        // returns at once.
        ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (Unsafe.IsNullRef(ref state))
        {
            if (!mayStart)
                return;
            pairs.Add(key, new PairState { a = a, b = b, stamp = stepStamp, solid = solid });
            a.pairCount++;
            b.pairCount++;
            enterEvents.Add(new PendingEvent(solid ? EventKind.Collision : EventKind.TriggerEnter, a, b, normal, relativeVelocity));
            return;
        }
        state.stamp = stepStamp;
        // Solid contacts have no exit callback, so a switch from solid to trigger queues only an
        // enter.
        if (state.solid != solid)
        {
            // isTrigger was switched while the two overlapped: end the old kind of contact, begin the new one.
            if (!state.solid)
                exitEvents.Add(new PendingEvent(EventKind.TriggerExit, state.a, state.b, default, default));
            state.solid = solid;
            // Uses this call's a and b, not the stored order, because the normal and velocity
            // belong to this order.
            enterEvents.Add(new PendingEvent(solid ? EventKind.Collision : EventKind.TriggerEnter, a, b, normal, relativeVelocity));
        }
    }

    void CollectExits()
    {
        // With the step at 42, a pair last stamped 41 was not touched and has ended. Keys are
        // gathered first and removed once the enumeration is over.
        foreach (var entry in pairs)
        {
            if (entry.Value.stamp != stepStamp)
                staleKeys.Add(entry.Key);
        }
        for (int i = 0; i < staleKeys.Count; i++)
        {
            if (!pairs.Remove(staleKeys[i], out var state))
                continue;
            // Undoes the increments made in Touch, so each count stays equal to the number of
            // pairs the collider is in.
            state.a.pairCount--;
            state.b.pairCount--;
            if (!state.solid)
                exitEvents.Add(new PendingEvent(EventKind.TriggerExit, state.a, state.b, default, default));
        }
        staleKeys.Clear();
    }

    /// <summary>Forget a leaving collider's pairs without callbacks.</summary>
    void DropPairs(Collider c)
    {
        // Scans the whole table, since pairs are not indexed by collider. It borrows the same key
        // list as CollectExits, which each method leaves empty for the other.
        foreach (var entry in pairs)
        {
            if (ReferenceEquals(entry.Value.a, c) || ReferenceEquals(entry.Value.b, c))
                staleKeys.Add(entry.Key);
        }
        for (int i = 0; i < staleKeys.Count; i++)
        {
            if (!pairs.Remove(staleKeys[i], out var state))
                continue;
            // The collider that stays behind must be lowered too, or it would go on counting a
            // pair that no longer exists.
            state.a.pairCount--;
            state.b.pairCount--;
        }
        staleKeys.Clear();
    }

    void Dispatch()
    {
        if (exitEvents.Count == 0 && enterEvents.Count == 0)
            return;
        dispatching = true;
        try
        {
            // Exits go first, so a pair that changed from trigger to solid ends its old contact
            // before the new one is reported.
            for (int i = 0; i < exitEvents.Count; i++)
            {
                var e = exitEvents[i];
                Deliver(e.a, e.b, EventKind.TriggerExit, null);
                Deliver(e.b, e.a, EventKind.TriggerExit, null);
            }
            for (int i = 0; i < enterEvents.Count; i++)
            {
                var e = enterEvents[i];
                if (e.kind == EventKind.Collision)
                {
                    Deliver(e.a, e.b, EventKind.Collision, new Collision(e.b, e.normal, e.relativeVelocity));
                    // If a receives normal (0,1,0), b receives (0,-1,0): each side sees the
                    // contact from its own position.
                    Deliver(e.b, e.a, EventKind.Collision, new Collision(e.a, -e.normal, -e.relativeVelocity));
                }
                else
                {
                    Deliver(e.a, e.b, EventKind.TriggerEnter, null);
                    Deliver(e.b, e.a, EventKind.TriggerEnter, null);
                }
            }
        }
        finally
        {
            // Cleared even if something escapes the loops, so no event is delivered again in the
            // next step.
            exitEvents.Clear();
            enterEvents.Clear();
            receivers.Clear();
            dispatching = false;
        }
    }

    /// <summary>Call the behaviours of the collider's object, and of its body's object when that is another one.</summary>
    void Deliver(Collider self, Collider other, EventKind kind, Collision? collision)
    {
        // One list is reused for all deliveries, so Deliver must not be entered again from within
        // a callback.
        receivers.Clear();
        var go = self.gameObject;
        CollectReceivers(go);
        // Looked up now, so an earlier callback that moved the object or disabled its body is
        // taken into account. Comparing the objects stops behaviours from being called twice when
        // the body sits on the collider's own object.
        var body = FindBody(self);
        if (body != null && !ReferenceEquals(body.gameObject, go))
            CollectReceivers(body.gameObject);

        // Walks the collected list, not the live components, so callbacks may add or remove
        // components without disturbing the loop.
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            // A receiver disabled by an earlier callback of this step no longer listens.
            if (!r.enabledCalled || r.IsDestroyed)
                continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter:
                        r.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit:
                        r.OnTriggerExit(other);
                        break;
                    default:
                        r.OnCollisionEnter(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Caught per receiver: one failing behaviour is reported and the rest still get
                // their call.
                Runtime.ReportException(r, EventName(kind), ex);
            }
        }
        receivers.Clear();
    }

    void CollectReceivers(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.enabledCalled && !b.IsDestroyed)
                receivers.Add(b);
        }
    }

    static string EventName(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => "OnTriggerEnter",
        EventKind.TriggerExit => "OnTriggerExit",
        _ => "OnCollisionEnter",
    };

    enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        Collision,
    }

    readonly struct PendingEvent
    {
        public PendingEvent(EventKind kind, Collider a, Collider b, Vector3 normal, Vector3 relativeVelocity)
        {
            this.kind = kind;
            this.a = a;
            this.b = b;
            this.normal = normal;
            this.relativeVelocity = relativeVelocity;
        }

        public readonly EventKind kind;
        public readonly Collider a;
        public readonly Collider b;
        public readonly Vector3 normal;
        public readonly Vector3 relativeVelocity;
    }

    /// <summary>
    /// A value type, so a change must go through a reference into the table, as in Touch; changing
    /// a copy would be lost.
    /// </summary>
    struct PairState
    {
        public Collider a;
        public Collider b;
        public int stamp;
        public bool solid;
    }

    /// <summary>Unordered pair of collider ids.</summary>
    readonly struct PairKey : IEquatable<PairKey>
    {
        readonly int lo;
        readonly int hi;

        public PairKey(int x, int y)
        {
            // Ids (7,3) and (3,7) both become 3 and 7, so a pair is found whichever collider is
            // named first.
            lo = Math.Min(x, y);
            hi = Math.Max(x, y);
        }

        public bool Equals(PairKey other) => lo == other.lo && hi == other.hi;

        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);

        /// <summary>
        /// Overflow simply wraps; a collision costs time only, since Equals decides.
        /// </summary>
        public override int GetHashCode() => unchecked(lo * 486187739 + hi);
    }
}
