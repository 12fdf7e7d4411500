using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ParkDrive.Platform.Physics;

// Trigger volumes: which colliders overlap each trigger after a step, and the pairs kept apart.
public sealed partial class PhysicsWorld
{
    // ====================================================================== triggers

    private sealed class TriggerPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public int LastSeen;
        public bool Entered;
    }

    private static long PairKey(Collider a, Collider b) => PairKey(a.id, b.id);

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly HashSet<long> unpaired = new();

    /// <summary>Keeps two bodies from colliding with each other (or lets them again).</summary>
    internal void SetCollisionsBetween(RigidBody a, RigidBody b, bool collide)
    {
        if (a.id == 0 || b.id == 0) return;
        if (collide) unpaired.Remove(PairKey(a.id, b.id));
        else unpaired.Add(PairKey(a.id, b.id));
    }

    /// <summary>
    /// Keeps every broad-phase pair that involves a trigger away from the contact solver: triggers
    /// push nothing. Their overlaps are found after the step (see <see cref="ProcessTriggers"/>).
    /// </summary>
    private sealed class TriggerClaim(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            var map = owner.shapeOwners;
            if (!map.TryGetValue(sa.ShapeId, out var ca) || !map.TryGetValue(sb.ShapeId, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            // Bodies held together by a joint (a trailer on its hitch) do not collide with each other.
            return owner.unpaired.Count == 0 || ca.owner is null || cb.owner is null || !owner.unpaired.Contains(PairKey(ca.owner.id, cb.owner.id));
        }
    }

    private readonly List<IDynamicTreeProxy> proxyScratch = new();

    /// <summary>
    /// Finds what overlaps each trigger at the poses the bodies reached in this step, then reports
    /// enter (first step inside), stay (every further step inside) and exit (first step outside, or
    /// the step after the collider was removed or switched off). A pair needs a body on one side:
    /// static geometry never enters a static volume.
    /// </summary>
    private void ProcessTriggers(float dt)
    {
        // The tree may still hold boxes from the start of the step; widen the search by the most any
        // body can have moved since.
        float fastest = 0f;
        foreach (var b in bodies)
        {
            var jb = b.body;
            if (jb is null || !jb.IsActive) continue;
            float reach = jb.Velocity.Length() + jb.AngularVelocity.Length() * 6f;
            if (reach > fastest) fastest = reach;
        }
        float margin = 2f * fastest * dt + 0.05f;

        var tree = world.DynamicTree;
        foreach (var t in colliders)
        {
            if (!t.IsTrigger || t.shapes.Count == 0) continue;
            var box = FreshBounds(t);
            box.Min -= new JVector(margin);
            box.Max += new JVector(margin);
            proxyScratch.Clear();
            tree.Query(proxyScratch, box);
            foreach (var proxy in proxyScratch)
            {
                if (proxy is not RigidBodyShape other || !shapeOwners.TryGetValue(other.ShapeId, out var c)) continue;
                if (ReferenceEquals(c, t)) continue;
                if (t.owner is null ? c.owner is null : ReferenceEquals(t.owner, c.owner)) continue;
                foreach (var mine in t.shapes)
                    if (SeeTriggerPair(t, c, mine, other)) break;
            }
        }
        proxyScratch.Clear();

        if (newTriggerPairs.Count > 1) newTriggerPairs.Sort(PairOrder);
        triggerList.AddRange(newTriggerPairs);
        newTriggerPairs.Clear();

        int w = 0;
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            bool inside = p.LastSeen == stepIndex && StillPaired(p.A, p.B);
            if (inside)
            {
                events.Add(new PhysicsEvent(p.Entered ? EventKind.TriggerStay : EventKind.TriggerEnter, p.Key, p.A, p.B));
                p.Entered = true;
                triggerList[w++] = p;
            }
            else
            {
                if (p.Entered) events.Add(new PhysicsEvent(EventKind.TriggerExit, p.Key, p.A, p.B));
                triggerPairs.Remove(p.Key);
                p.A = p.B = null!;
                triggerPool.Push(p);
            }
        }
        triggerList.RemoveRange(w, triggerList.Count - w);
    }

    /// <summary>Records a pair when the two shapes overlap at the bodies' current poses; true once the pair is seen this step.</summary>
    private bool SeeTriggerPair(Collider ca, Collider cb, RigidBodyShape sa, RigidBodyShape sb)
    {
        long key = PairKey(ca, cb);
        triggerPairs.TryGetValue(key, out var pair);
        if (pair is not null && pair.LastSeen == stepIndex) return true;
        if (!Overlap(sa, sb)) return false;
        if (pair is null)
        {
            pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
            pair.Key = key;
            pair.A = ca.id < cb.id ? ca : cb;
            pair.B = ca.id < cb.id ? cb : ca;
            pair.Entered = false;
            triggerPairs[key] = pair;
            newTriggerPairs.Add(pair);
        }
        pair.LastSeen = stepIndex;
        return true;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>The box around a collider's shapes at its body's current pose.</summary>
    private static JBoundingBox FreshBounds(Collider c)
    {
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        foreach (var s in c.shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            var o = body.Orientation;
            var p = body.Position;
            s.CalculateBoundingBox(o, p, out var sb);
            box.Min = JVector.Min(box.Min, sb.Min);
            box.Max = JVector.Max(box.Max, sb.Max);
        }
        return box;
    }

    private bool StillPaired(Collider a, Collider b) =>
        a.registered && b.registered && ReferenceEquals(a.world, this) && ReferenceEquals(b.world, this)
        && (a.IsTrigger || b.IsTrigger) && !(a.owner is null && b.owner is null)
        && a.shapes.Count > 0 && b.shapes.Count > 0;
}
