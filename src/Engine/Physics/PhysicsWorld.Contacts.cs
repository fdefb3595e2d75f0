using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FlexRun.Engine;

// Trigger overlaps and collision contacts, compared step to step, and the callbacks they cause.
//
// Triggers make no Jitter contacts (the broad-phase filter rejects them). After each step every collider of a
// non-static body that is awake or moved, and every static collider game code moved, asks the dynamic tree for
// shapes near its bounding box and tests the candidates exactly; a pair is one trigger and one non-trigger collider
// on different bodies whose layers collide. A pair whose two sides are resting (static, or on a sleeping body, and
// not moved) keeps its state without a test, so bodies falling asleep never cause false exits, and gets no stay
// callbacks while it rests. Collisions come from Jitter's arbiters of awake bodies, one pair per two colliders.
//
// A collider leaving the world (disabled, deactivated, destroyed) while it overlaps a trigger pair makes the OTHER
// side receive an exit at the next physics step, provided that side is still in the world then; the leaving side
// itself gets nothing.
public sealed partial class PhysicsWorld
{
    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay }

    readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider A, B; // A.id < B.id

        public PairKey(Collider x, Collider y)
        {
            if (x.id < y.id) { A = x; B = y; }
            else { A = y; B = x; }
        }

        public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
        public Collider Other(Collider c) => ReferenceEquals(A, c) ? B : A;
        public bool Equals(PairKey other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => unchecked(A.id * 486187739 + B.id);
    }

    /// <summary>Pairs in order of discovery plus a set for lookups; with contact data for collisions.</summary>
    sealed class PairSet(int capacity)
    {
        public readonly List<PairKey> Pairs = new(capacity);
        public readonly List<ContactPoint> Contacts = new(capacity);
        readonly HashSet<PairKey> set = new(capacity);

        public int Count => Pairs.Count;
        public bool Contains(PairKey k) => set.Contains(k);

        public bool Add(PairKey k, ContactPoint contact = default)
        {
            if (!set.Add(k)) return false;
            Pairs.Add(k);
            Contacts.Add(contact);
            return true;
        }

        public void Clear()
        {
            Pairs.Clear();
            Contacts.Clear();
            set.Clear();
        }

        /// <summary>Removes every pair involving <paramref name="c"/>, adding the other colliders to <paramref name="others"/> when given.</summary>
        public void RemoveInvolving(Collider c, List<ExitNotice>? others)
        {
            for (int i = Pairs.Count - 1; i >= 0; i--)
            {
                var k = Pairs[i];
                if (!k.Involves(c)) continue;
                set.Remove(k);
                Pairs.RemoveAt(i);
                Contacts.RemoveAt(i);
                others?.Add(new ExitNotice(k.Other(c), c));
            }
        }
    }

    /// <summary>A contact point and the normal pointing from the pair's A collider towards its B collider.</summary>
    readonly record struct ContactPoint(Vector3 Point, Vector3 NormalAB);

    readonly record struct ContactEvent(EventKind Kind, Collider A, Collider B, ContactPoint Contact);

    readonly record struct ExitNotice(Collider Receiver, Collider Other);

    PairSet triggersNow = new(256), triggersBefore = new(256);
    PairSet contactsNow = new(256), contactsBefore = new(256);
    readonly List<ContactEvent> events = new(256);
    readonly List<ExitNotice> pendingExits = new(32);
    readonly List<IDynamicTreeProxy> candidates = new(64);
    readonly Collision collision = new();

    /// <summary>Resting: static and not moved this step, or on a sleeping body that was not moved.</summary>
    static bool Resting(Collider c)
    {
        var b = c.attached;
        if (b == null) return !c.movedThisStep;
        return !b.movedThisStep && !b.jbody!.IsActive;
    }

    void FindTriggerPairs()
    {
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        var before = triggersBefore;
        var now = triggersNow;
        now.Clear();

        for (int i = 0; i < before.Count; i++)
        {
            var k = before.Pairs[i];
            if (Resting(k.A) && Resting(k.B)) now.Add(k);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.jbody!.IsActive && !b.movedThisStep) continue;
            var list = b.colliders;
            for (int j = 0; j < list.Count; j++) QueryTriggerPairs(list[j], againstBodiesOnly: false);
        }
        for (int i = 0; i < movedStatics.Count; i++) QueryTriggerPairs(movedStatics[i], againstBodiesOnly: true);

        for (int i = 0; i < now.Count; i++)
        {
            var k = now.Pairs[i];
            if (!before.Contains(k)) events.Add(new ContactEvent(EventKind.TriggerEnter, k.A, k.B, default));
            else if (!(Resting(k.A) && Resting(k.B))) events.Add(new ContactEvent(EventKind.TriggerStay, k.A, k.B, default));
        }
        for (int i = 0; i < before.Count; i++)
        {
            var k = before.Pairs[i];
            if (!now.Contains(k)) events.Add(new ContactEvent(EventKind.TriggerExit, k.A, k.B, default));
        }
    }

    void QueryTriggerPairs(Collider c, bool againstBodiesOnly)
    {
        var cBody = c.jbody;
        if (cBody == null) return;
        bool cTrigger = c.IsTrigger;
        int cLayer = c.Node.Layer;
        var tree = world.DynamicTree;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            RigidBodyShape shape = c.shapes[s];
            var box = shape.WorldBoundingBox;
            candidates.Clear();
            tree.Query(candidates, box);
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not IColliderShape tagged) continue;
                var o = tagged.Owner;
                if (o.IsTrigger == cTrigger || o.jbody == cBody || o.world != this) continue;
                if (againstBodiesOnly && o.attached == null) continue;
                if (!Layers.Collides(cLayer, o.Node.Layer)) continue;
                var key = new PairKey(c, o);
                if (triggersNow.Contains(key)) continue;
                RigidBodyShape other = (RigidBodyShape)candidates[i];
                var ob = other.RigidBody;
                JQuaternion qa = cBody.Orientation, qb = ob.Orientation;
                JVector pa = cBody.Position, pb = ob.Position;
                if (NarrowPhase.Overlap(shape, other, qa, qb, pa, pb)) triggersNow.Add(key);
            }
        }
        candidates.Clear();
    }

    void FindCollisionPairs()
    {
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        var before = contactsBefore;
        var now = contactsNow;
        now.Clear();

        for (int i = 0; i < before.Count; i++)
        {
            var k = before.Pairs[i];
            if (Resting(k.A) && Resting(k.B)) now.Add(k, before.Contacts[i]);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i].jbody!;
            if (!rb.IsActive) continue;
            foreach (var arbiter in rb.Contacts)
            {
                // An arbiter lives while its shapes touch (Jitter removes it one step after they part). Its usage
                // mask is not a reliable "touching" flag after the step: the low bits are the contacts that survived
                // the post-step drift check, the high bits those used during the step, and both can be empty for a
                // pair that is being pushed apart every step.
                ref ContactData data = ref arbiter.Handle.Data;
                uint used = (data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll;
                if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) continue;
                if (c1 == c2 || c1.IsTrigger || c2.IsTrigger) continue;
                var key = new PairKey(c1, c2);
                if (now.Contains(key)) continue;
                ref ContactData.Contact contact = ref FirstContact(ref data, used);
                var point = (arbiter.Body1.Position + contact.RelativePosition1).ToNumerics();
                var normal = contact.Normal.ToNumerics(); // from Body1 towards Body2
                if (arbiter.Body1 != key.A.jbody) normal = -normal;
                now.Add(key, new ContactPoint(point, normal));
            }
        }

        for (int i = 0; i < now.Count; i++)
        {
            var k = now.Pairs[i];
            if (!before.Contains(k)) events.Add(new ContactEvent(EventKind.CollisionEnter, k.A, k.B, now.Contacts[i]));
            else if (!(Resting(k.A) && Resting(k.B))) events.Add(new ContactEvent(EventKind.CollisionStay, k.A, k.B, now.Contacts[i]));
        }
    }

    static ref ContactData.Contact FirstContact(ref ContactData data, uint used)
    {
        if ((used & ContactData.MaskContact0) != 0) return ref data.Contact0;
        if ((used & ContactData.MaskContact1) != 0) return ref data.Contact1;
        if ((used & ContactData.MaskContact2) != 0) return ref data.Contact2;
        if ((used & ContactData.MaskContact3) != 0) return ref data.Contact3;
        return ref data.Contact0; // the last point Jitter kept for the pair
    }

    /// <summary>A collider leaves the world: its pairs end now, and the trigger partners hear about it next step.</summary>
    void ForgetPairs(Collider c)
    {
        triggersNow.RemoveInvolving(c, pendingExits);
        triggersBefore.RemoveInvolving(c, null);
        contactsNow.RemoveInvolving(c, null);
        contactsBefore.RemoveInvolving(c, null);
    }

    void DeliverEvents()
    {
        // exits owed to colliders whose partner left the world since the last step
        int owed = pendingExits.Count;
        for (int i = 0; i < owed; i++)
        {
            var notice = pendingExits[i];
            if (notice.Receiver.world == this) Notify(notice.Receiver, notice.Other, EventKind.TriggerExit, default, receiverIsA: false);
        }
        pendingExits.RemoveRange(0, owed);

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Notify(e.A, e.B, e.Kind, e.Contact, receiverIsA: true);
            Notify(e.B, e.A, e.Kind, e.Contact, receiverIsA: false);
        }
        events.Clear();
    }

    /// <summary>Calls the contact callback on every component of the receiver's node, and of its body's node when that differs.</summary>
    void Notify(Collider receiver, Collider other, EventKind kind, in ContactPoint contact, bool receiverIsA)
    {
        if (kind is EventKind.CollisionEnter or EventKind.CollisionStay)
        {
            collision.Collider = other;
            collision.Body = other.attached;
            collision.Point = contact.Point;
            // the normal points from the other collider towards the receiver
            collision.Normal = receiverIsA ? -contact.NormalAB : contact.NormalAB;
            var mine = receiver.attached?.stepStartVelocity ?? Vector3.Zero;
            var theirs = other.attached?.stepStartVelocity ?? Vector3.Zero;
            collision.RelativeVelocity = mine - theirs;
        }
        var node = receiver.Node;
        CallComponents(node, other, kind);
        var bodyNode = receiver.attached?.Node;
        if (bodyNode != null && bodyNode != node) CallComponents(bodyNode, other, kind);
    }

    void CallComponents(SceneNode node, Collider other, EventKind kind)
    {
        var comps = node.components;
        int count = comps.Count; // components added by a callback wait for the next event
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.callbacks & Callbacks.Contacts) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: c.OnCollisionEnter(collision); break;
                    case EventKind.CollisionStay: c.OnCollisionStay(collision); break;
                }
            }
            catch (Exception e) when (host.HandleException(c, CallbackName(kind), e)) { }
        }
    }

    static string CallbackName(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => nameof(Component.OnTriggerEnter),
        EventKind.TriggerStay => nameof(Component.OnTriggerStay),
        EventKind.TriggerExit => nameof(Component.OnTriggerExit),
        EventKind.CollisionEnter => nameof(Component.OnCollisionEnter),
        _ => nameof(Component.OnCollisionStay),
    };
}
