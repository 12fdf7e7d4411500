/*
 * Turns Jitter's contact callbacks, which come per pair of shapes, into begin and end events per
 * pair of colliders. OnBeginCollide and OnEndCollide keep contactPairs up to date and queue events
 * in contactEvents; ProcessContacts later sorts these into events, which Dispatch hands out. When
 * a collider's shapes go away, EndContactsOf ends its pairs or marks them stale until new shapes
 * touch. The pairs, the pool and keyScratch are used without a lock, so this relies on the world
 * being stepped on one thread.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkDrive.Platform.Physics;

// Contacts between solid colliders, as Jitter reports them, turned into begin and end reports.
public sealed partial class PhysicsWorld
{
    // ====================================================================== collisions

    private sealed class ContactPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// Number of shape pairs in touch between A and B. With three in touch it is 3, and the end
        /// event waits until it has fallen to 0.
        /// </summary>
        public int Count;
        public bool Stale;
        /// <summary>
        /// The stepIndex at which the pair went stale; ProcessContacts ends it only in a later
        /// step.
        /// </summary>
        public int StaleSince;
    }

    private void OnBeginCollide(JBody self, Arbiter arbiter)
    {
        // Jitter tells both bodies; take it once.
        if (!ReferenceEquals(arbiter.Body1, self)) return;
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return;
        if (ReferenceEquals(c1, c2)) return;
        long key = PairKey(c1, c2);
        if (contactPairs.TryGetValue(key, out var pair))
        {
            // The shape pairs counted before the rebuild are gone, so a stale pair restarts at 1.
            // No begin event is sent, as the handlers never heard an end.
            if (pair.Stale) { pair.Stale = false; pair.Count = 1; }
            else pair.Count++;
            return;
        }
        pair = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
        pair.Key = key;
        pair.A = c1.id < c2.id ? c1 : c2;
        pair.B = c1.id < c2.id ? c2 : c1;
        pair.Count = 1;
        pair.Stale = false;
        contactPairs[key] = pair;

        // Normal from body 1 to body 2; the point on body 1.
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        Vector3 normal, point;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            normal = data.Contact0.Normal.ToNumerics();
            point = body1.Position.ToNumerics() + data.Contact0.RelativePosition1.ToNumerics();
        }
        else
        {
            normal = Vector3.Normalize(body2.Position.ToNumerics() - body1.Position.ToNumerics());
            point = (body1.Position.ToNumerics() + body2.Position.ToNumerics()) * 0.5f;
        }
        // Closing speed uses the velocities saved before world.Step, because the solver may
        // already have changed the current ones.
        var rel = PointVelocityBefore(body2, point) - PointVelocityBefore(body1, point);
        float speed = MathF.Abs(Vector3.Dot(rel, normal));

        // Store the normal as seen from pair.A: pointing from A towards B.
        var c1Body = c1.owner?.body ?? c1.staticBody;
        // After this line the normal points from c1 to c2, whichever of the two Jitter holds as
        // body 1; the next line turns it again if c1 is not A.
        if (!ReferenceEquals(c1Body, body1)) normal = -normal;
        if (!ReferenceEquals(pair.A, c1)) normal = -normal;
        contactEvents.Add(new PhysicsEvent(EventKind.CollisionBegin, key, pair.A, pair.B, point, normal, speed));
    }

    private static Vector3 PointVelocityBefore(JBody body, Vector3 point)
    {
        // A static collider's Jitter body carries the Collider as its Tag, not a RigidBody, so it
        // counts as standing still.
        if (body.Tag is not RigidBody rb) return Vector3.Zero;
        return rb.stepStartVelocity + Vector3.Cross(rb.stepStartAngularVelocity, point - body.Position.ToNumerics());
    }

    private void OnEndCollide(JBody self, Arbiter arbiter)
    {
        if (!ReferenceEquals(arbiter.Body1, self)) return;
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return;
        long key = PairKey(c1, c2);
        // Ends of shapes dropped by a rebuild are ignored while the pair is stale; ProcessContacts
        // decides its fate.
        if (!contactPairs.TryGetValue(key, out var pair) || pair.Stale) return;
        if (--pair.Count > 0) return;
        contactEvents.Add(new PhysicsEvent(EventKind.CollisionEnd, key, pair.A, pair.B));
        // Release comes after the event is built, since it sets A and B to null before pooling the
        // pair.
        ReleaseContact(pair);
    }

    private void ReleaseContact(ContactPair pair)
    {
        contactPairs.Remove(pair.Key);
        pair.A = pair.B = null!;
        contactPool.Push(pair);
    }

    /// <summary>
    /// A collider's shapes are going away. With <paramref name="immediate"/> its contacts end now;
    /// otherwise (its shapes are being rebuilt) they carry on if the new shapes touch within a step.
    /// </summary>
    private void EndContactsOf(Collider c, bool immediate)
    {
        if (contactPairs.Count == 0) return;
        keyScratch.Clear();
        foreach (var kv in contactPairs)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) keyScratch.Add(kv.Key);
        foreach (var key in keyScratch)
        {
            var pair = contactPairs[key];
            if (immediate)
            {
                // Outside world.Step the end goes to the pending list, which ProcessContacts hands
                // over ahead of the sorted events of the next step.
                var list = stepping ? contactEvents : pendingContactEvents;
                list.Add(new PhysicsEvent(EventKind.CollisionEnd, key, pair.A, pair.B));
                ReleaseContact(pair);
            }
            else if (!pair.Stale)
            {
                // A pair already stale keeps its StaleSince, so repeated rebuilds do not prolong
                // its grace.
                pair.Stale = true;
                pair.Count = 0;
                pair.StaleSince = stepIndex;
            }
        }
        keyScratch.Clear();
    }

    private void ProcessContacts()
    {
        // Contacts dropped by a rebuild that did not come back end now.
        if (contactPairs.Count > 0)
        {
            keyScratch.Clear();
            // A pair made stale in step 10 survives step 10 (10 < 10 is false) and ends in step 11
            // unless it was touched again.
            foreach (var kv in contactPairs)
                if (kv.Value.Stale && kv.Value.StaleSince < stepIndex) keyScratch.Add(kv.Key);
            foreach (var key in keyScratch)
            {
                var pair = contactPairs[key];
                contactEvents.Add(new PhysicsEvent(EventKind.CollisionEnd, key, pair.A, pair.B));
                ReleaseContact(pair);
            }
            keyScratch.Clear();
        }

        if (pendingContactEvents.Count > 0)
        {
            events.AddRange(pendingContactEvents);
            pendingContactEvents.Clear();
        }
        if (contactEvents.Count > 1) contactEvents.Sort(EventOrder);
        events.AddRange(contactEvents);
        contactEvents.Clear();
    }
}
