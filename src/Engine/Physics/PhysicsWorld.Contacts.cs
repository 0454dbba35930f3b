/*
 * Turns the solver's contacts and the overlaps of trigger shapes into enter, stay and exit
 * callbacks. FindContacts stamps each pair it meets with the current _stamp, so a pair in _pairs
 * left with an older stamp has parted, unless it is dormant. Events are only queued in _events
 * during this search, and Dispatch hands them to the behaviours afterwards, so callbacks do not
 * run while pairs are being walked. _visitedPairs and _dormantPairs must stay in step with _pairs,
 * which is why pairs change through AddPair, See and RemovePair.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Menagerie.Engine;

// Contact and trigger pairs: found after each step, and delivered to the behaviours that listen.
public sealed partial class PhysicsWorld
{
    // ---- contacts ----

    private void FindContacts()
    {
        // Raising the stamp makes all known pairs unseen at once, without touching them.
        _stamp++;
        _visitedPairs = 0;
        // A sleeping body's contacts are visited from its awake partner, if it has one.
        foreach (var rb in _awake)
            foreach (var arbiter in rb.Body!.Contacts) VisitArbiter(arbiter);
        // Triggers share _pairs and the stamp with touching pairs, so both searches must finish
        // before the unseen pairs are ended.
        FindTriggerOverlaps();
        EndUnseenPairs();
    }

    /// <summary>Ends the pairs not seen this step, except touching pairs that went to sleep together.</summary>
    private void EndUnseenPairs()
    {
        // Compares counts to avoid walking _pairs when nothing parted. With 10 pairs, 3 of them
        // dormant, 7 visits mean no live pair is missing, while 6 mean one is. A dormant pair that
        // is seen again raises the visits to 8 and lowers the dormant count to 2, so the sums
        // still agree.
        bool liveUnseen = _visitedPairs < _pairs.Count - _dormantPairs;
        // Dormant pairs are not visited, so they are tested again only once _wakeEpoch has moved
        // since the last sweep.
        bool recheckDormant = _dormantPairs > 0 && _sweptEpoch != _wakeEpoch;
        if (!liveUnseen && !recheckDormant) return;
        _sweptEpoch = _wakeEpoch;
        _stale.Clear();
        foreach (var (key, st) in _pairs)
        {
            if (st.Stamp == _stamp || (st.Dormant && !recheckDormant)) continue;
            // Touching pairs that went to sleep together keep touching, without stay callbacks (as resting bodies do).
            if (!st.Trigger && Asleep(st.A) && Asleep(st.B))
            {
                // The flag guards the count: a pair that is still asleep at a recheck must not be
                // counted twice.
                if (!st.Dormant) { st.Dormant = true; _dormantPairs++; }
                continue;
            }
            _stale.Add(key);
        }
        // Removal waits for this second loop, so _pairs is not changed while it is being
        // enumerated.
        foreach (var key in _stale)
        {
            var st = _pairs[key];
            RemovePair(key);
            // The event holds the state object itself, so it can still be delivered after the pair
            // has left _pairs.
            if (Wants(st, EventKind.Exit)) _events.Add(new PairEvent(st, EventKind.Exit, null));
        }
    }

    /// <summary>
    /// Colliders may still point at this state through PairGuess. Setting Removed makes KnownPair
    /// reject it there, so those references need no clearing.
    /// </summary>
    private void RemovePair(long key)
    {
        if (!_pairs.Remove(key, out var st)) return;
        st.Removed = true;
        if (st.Dormant) { st.Dormant = false; _dormantPairs--; }
    }

    /// <summary>Marks a pair as seen this step; false if it already was.</summary>
    private bool See(PairState st)
    {
        // Two awake bodies both list their shared arbiter, so a pair can come up twice in a step;
        // the second time must neither count nor raise another stay.
        if (st.Stamp == _stamp) return false;
        st.Stamp = _stamp;
        _visitedPairs++;
        if (st.Dormant) { st.Dormant = false; _dormantPairs--; }
        return true;
    }

    /// <summary>
    /// The key must not be in _pairs yet, since overwriting an entry would leave the old state
    /// without its Removed mark. The new pair starts with the current stamp and counts as visited,
    /// so a second meeting in the same step is ignored by See.
    /// </summary>
    private PairState AddPair(long key, Collider a, Collider b, bool trigger)
    {
        var st = new PairState(a, b, trigger) { Stamp = _stamp };
        _pairs[key] = st;
        a.PairGuess = b.PairGuess = st;
        _visitedPairs++;
        return st;
    }

    private void VisitArbiter(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        // An arbiter with no contact bit set holds no touching point. Leaving the pair unseen is
        // what lets it end.
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        var a = OwnerOf(arbiter.Body1, cd.Key.Key1);
        var b = OwnerOf(arbiter.Body2, cd.Key.Key2);
        if (a == null || b == null) return;
        // A pair needs a rigidbody on at least one side to raise events.
        if (a.Attached == null && b.Attached == null) return;
        var st = KnownPair(a, b);
        if (st != null)
        {
            if (!See(st)) return;
            if (Wants(st, EventKind.Stay)) _events.Add(new PairEvent(st, EventKind.Stay, Describe(st, arbiter)));
            return;
        }
        st = AddPair(PairKey(a, b), a, b, trigger: false);
        if (Wants(st, EventKind.Enter)) _events.Add(new PairEvent(st, EventKind.Enter, Describe(st, arbiter)));
    }

    /// <summary>The collider of a shape in a contact. Most bodies have one collider, which is tried before the lookup.</summary>
    private Collider? OwnerOf(RigidBody body, ulong shapeId)
    {
        var guess = body.Tag switch
        {
            Rigidbody rb => rb.ColliderGuess,
            Collider c => c,
            _ => null,
        };
        // The guess counts only if its shape id matches, so a body with several colliders falls
        // through to the lookup. Null means that no collider is known for the shape, and the
        // contact is skipped.
        if (guess?.Shape is { } shape && shape.ShapeId == shapeId) return guess;
        return _shapeOwners.TryGetValue(shapeId, out var owner) ? owner : null;
    }

    /// <summary>The pair of two colliders if they touch; each collider remembers its newest pair, tried before the lookup.</summary>
    private PairState? KnownPair(Collider a, Collider b)
    {
        // Both tests are needed, as the guess may be an ended pair or one with another partner.
        // For many boxes on one floor, the floor remembers only the newest pair, but each box's
        // own guess can still match.
        if (a.PairGuess is { Removed: false } pa && pa.Joins(a, b)) return pa;
        if (b.PairGuess is { Removed: false } pb && pb.Joins(a, b)) return pb;
        return _pairs.TryGetValue(PairKey(a, b), out var st) ? st : null;
    }

    /// <summary>
    /// A collider without a shape or body counts as not asleep, so its touching pair cannot stay
    /// dormant and gets its exit.
    /// </summary>
    private static bool Asleep(Collider c) => c.Shape?.RigidBody is { } b && !b.IsActive;

    private void FindTriggerOverlaps()
    {
        var tree = _world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (trig.Shape is not { } ts) continue;
            var box = ts.WorldBoundingBox;
            // This scratch list is shared with the overlap and ray queries, so nothing in the loop
            // below may start one of those.
            _candidates.Clear();
            tree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape os || proxy is not IColliderShape ocs) continue;
                var other = ocs.Owner;
                // The tree also returns the trigger's own shape, as it lies in its own box.
                if (other == trig || !other.Registered) continue;
                if (trig.Attached == null && other.Attached == null) continue;
                // Colliders of the same rigidbody do not trigger each other.
                if (trig.Attached != null && trig.Attached == other.Attached) continue;
                if (Ignored(trig, other)) continue;
                long key = PairKey(trig, other);
                bool known = _pairs.TryGetValue(key, out var st);
                // Two overlapping triggers find each other from both sides. Testing the stamp here
                // drops the second find before the costlier exact test.
                if (known && st!.Stamp == _stamp) continue;
                // The tree compares boxes only, so the shapes are tested exactly. A known pair
                // that fails keeps its old stamp and gets an exit from EndUnseenPairs.
                if (!Overlaps(ts, os)) continue;
                if (known && st != null)
                {
                    See(st);
                    if (Wants(st, EventKind.Stay)) _events.Add(new PairEvent(st, EventKind.Stay, null));
                }
                else
                {
                    st = AddPair(key, trig, other, trigger: true);
                    if (Wants(st, EventKind.Enter)) _events.Add(new PairEvent(st, EventKind.Enter, null));
                }
            }
        }
    }

    /// <summary>
    /// Both shapes must belong to a body, whose position and orientation place them in the world.
    /// </summary>
    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Contact points and velocities of a touching pair, as seen from A (index 0) and B (index 1).</summary>
    private static ContactSides Describe(PairState st, Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Body1 carries the shape with the first key; A may be either.
        bool aIsFirst = st.A.Shape?.ShapeId == cd.Key.Key1;
        int count = 0;
        // Copied to a span so that slot i can be matched with bit i of the mask: 0b0101 uses
        // contacts 0 and 2.
        Span<ContactData.Contact> all = [cd.Contact0, cd.Contact1, cd.Contact2, cd.Contact3];
        var pointsA = new List<ContactPoint>(4);
        var pointsB = new List<ContactPoint>(4);
        var impulse = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref all[i];
            var n = c.Normal.ToN();
            var p1 = (b1.Position + c.RelativePosition1).ToN();
            var p2 = (b2.Position + c.RelativePosition2).ToN();
            // Negative when the bodies sink into each other: with n pointing up, p1 at height 0
            // and p2 at -0.01 give -0.01.
            float sep = Vector3.Dot(p2 - p1, n);
            var mid = (p1 + p2) * 0.5f;
            // Summed as the push on body 2; the side that is body 1 gets it negated below.
            impulse += n * c.Impulse;
            // The contact pushes body 2 along n: seen from body 2 the normal points from the other towards it.
            var n2 = n;
            var n1 = -n;
            var colA = st.A; var colB = st.B;
            pointsA.Add(new ContactPoint(mid, aIsFirst ? n1 : n2, sep, colA, colB));
            pointsB.Add(new ContactPoint(mid, aIsFirst ? n2 : n1, sep, colB, colA));
            count++;
        }
        var vA = VelocityOf(aIsFirst ? b1 : b2);
        var vB = VelocityOf(aIsFirst ? b2 : b1);
        // Each side gets the other's velocity minus its own. If A falls at (0, -3, 0) onto a
        // resting B, A's collision shows (0, 3, 0) and B's shows (0, -3, 0).
        return new ContactSides(
            new Collision(st.B, vB - vA, aIsFirst ? -impulse : impulse, pointsA.ToArray()),
            new Collision(st.A, vA - vB, aIsFirst ? impulse : -impulse, pointsB.ToArray()));
    }

    // The velocity going into the step: after it the solver has already stopped the impact.
    private static Vector3 VelocityOf(RigidBody b) => b.Tag is Rigidbody rb ? rb.PreStepVelocity : Vector3.Zero;

    /// <summary>
    /// Gives the same key for either order, with the smaller id in the upper half: ids 7 and 12
    /// always give (7 &lt;&lt; 32) | 12. The uint cast stops a negative id from spreading its sign
    /// bits over the upper half. Keys are unique as long as ids fit in 32 bits.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        long x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? (x << 32) | (uint)y : (y << 32) | (uint)x;
    }

    // ---- delivery ----

    private static ContactCallbacks MaskFor(bool trigger, EventKind kind) => (trigger, kind) switch
    {
        (false, EventKind.Enter) => ContactCallbacks.CollisionEnter,
        (false, EventKind.Stay) => ContactCallbacks.CollisionStay,
        (false, EventKind.Exit) => ContactCallbacks.CollisionExit,
        (true, EventKind.Enter) => ContactCallbacks.TriggerEnter,
        (true, EventKind.Stay) => ContactCallbacks.TriggerStay,
        _ => ContactCallbacks.TriggerExit,
    };

    /// <summary>
    /// Asked before an event is built, so Describe and its allocations are spent only on pairs with
    /// a listener. The mask joins both sides; DeliverTo still filters each behaviour.
    /// </summary>
    private bool Wants(PairState st, EventKind kind)
    {
        // Who listens to a pair only changes when a behaviour with contact callbacks goes live or stops.
        int version = _engineWorld.ContactListenerVersion;
        if (st.ListenVersion != version)
        {
            st.Listening = Listening(st.A, st.OwnerA) | Listening(st.B, st.OwnerB);
            st.ListenVersion = version;
        }
        return (st.Listening & MaskFor(st.Trigger, kind)) != 0;
    }

    private static ContactCallbacks Listening(Collider c, GameObject? owner)
    {
        var mask = ObjectListening(c.GameObject);
        if (owner is not null && !ReferenceEquals(owner, c.GameObject)) mask |= ObjectListening(owner);
        return mask;
    }

    /// <summary>
    /// Only live behaviours count, so the cached result holds until the listener version changes.
    /// </summary>
    private static ContactCallbacks ObjectListening(GameObject go)
    {
        var mask = ContactCallbacks.None;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Live: true } b) mask |= b.ContactCallbackMask;
        return mask;
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        // The queue is copied and cleared first, so events added by a callback wait for the next
        // Dispatch instead of disturbing this loop.
        var batch = _events.ToArray();
        _events.Clear();
        var world = EngineContext.Current.World;
        foreach (var e in batch)
        {
            var st = e.Pair;
            var mask = MaskFor(st.Trigger, e.Kind);
            Collision? forA = e.Sides?.ForA, forB = e.Sides?.ForB;
            // Touching pairs lack sides only on exit, when no contact is left to describe. They
            // get a collision with no points and zero vectors, so handlers still receive an
            // object.
            if (!st.Trigger && e.Sides == null)
            {
                forA = new Collision(st.B, Vector3.Zero, Vector3.Zero, []);
                forB = new Collision(st.A, Vector3.Zero, Vector3.Zero, []);
            }
            Deliver(world, st.A, st.OwnerA, st.B, forA, mask, e.Kind, st.Trigger);
            Deliver(world, st.B, st.OwnerB, st.A, forB, mask, e.Kind, st.Trigger);
        }
    }

    /// <summary>
    /// Reaches the collider's object and then the rigidbody's. The reference check keeps a
    /// behaviour from being called twice when both are the same object.
    /// </summary>
    private static void Deliver(World world, Collider self, GameObject? owner, Collider other, Collision? collision, ContactCallbacks mask, EventKind kind, bool trigger)
    {
        var go = self.GameObject;
        DeliverTo(world, go, other, collision, mask, kind, trigger);
        if (owner is not null && !ReferenceEquals(owner, go)) DeliverTo(world, owner, other, collision, mask, kind, trigger);
    }

    private static void DeliverTo(World world, GameObject go, Collider other, Collision? collision, ContactCallbacks mask, EventKind kind, bool trigger)
    {
        // An earlier callback in the batch may have destroyed the object.
        if (go.IsDestroyed) return;
        // Walks a copy, because a callback may add or remove components. Live is read again for
        // each one, as a previous callback may have stopped it.
        foreach (var comp in go.ComponentList.ToArray())
        {
            if (comp is not Behaviour b || !b.Live || (b.ContactCallbackMask & mask) == 0) continue;
            if (trigger)
            {
                switch (kind)
                {
                    case EventKind.Enter: world.Invoke(b, x => x.OnTriggerEnter(other)); break;
                    case EventKind.Stay: world.Invoke(b, x => x.OnTriggerStay(other)); break;
                    default: world.Invoke(b, x => x.OnTriggerExit(other)); break;
                }
            }
            else
            {
                // Not null here, because Dispatch fills in a collision for touching pairs that
                // have no sides.
                var col = collision!;
                switch (kind)
                {
                    case EventKind.Enter: world.Invoke(b, x => x.OnCollisionEnter(col)); break;
                    case EventKind.Stay: world.Invoke(b, x => x.OnCollisionStay(col)); break;
                    default: world.Invoke(b, x => x.OnCollisionExit(col)); break;
                }
            }
        }
    }

    // ---- types ----

    private enum EventKind { Enter, Stay, Exit }

    /// <summary>
    /// One state lives from a pair's enter to its exit. Which collider is A depends on how the pair
    /// was first met, so code that reads sides must compare with A or B.
    /// </summary>
    internal sealed class PairState(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Trigger = trigger;
        // The objects owning each side's rigidbody, kept so exits still reach them after a collider is gone.
        public readonly GameObject? OwnerA = a.Attached?.GameObject;
        public readonly GameObject? OwnerB = b.Attached?.GameObject;
        /// <summary>
        /// Value of _stamp when the pair was last seen.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Set while both bodies of a touching pair sleep; each change must be matched in
        /// _dormantPairs.
        /// </summary>
        public bool Dormant;
        public bool Removed;
        // Callbacks someone on either side listens to, as of the engine world's listener version.
        public ContactCallbacks Listening;
        /// <summary>
        /// Differs from any version counted up from zero, so the first Wants call computes
        /// Listening.
        /// </summary>
        public int ListenVersion = -1;

        public bool Joins(Collider x, Collider y) => (A == x && B == y) || (A == y && B == x);
    }

    private sealed record ContactSides(Collision ForA, Collision ForB);

    /// <summary>
    /// Sides is null for trigger events and for exits.
    /// </summary>
    private readonly record struct PairEvent(PairState Pair, EventKind Kind, ContactSides? Sides);
}
