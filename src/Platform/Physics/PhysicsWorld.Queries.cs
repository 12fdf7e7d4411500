/*
 * Answers ray and sphere casts from Jitter's dynamic tree and maps the shape hit back to its
 * Collider. Both casts go through PrepareQuery, which checks the input, normalises the direction
 * and takes over pending structure changes. They then load the caller's filter into the shared
 * query object, run the cast and clear the filter again. That one object holds the filter of a
 * single query at a time, so casts on the same world must not overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ParkDrive.Platform.Physics;

// Ray and sphere casts against the world.
public sealed partial class PhysicsWorld
{
    // ====================================================================== queries

    /// <summary>
    /// Casts a ray and returns the nearest collider it hits within <paramref name="maxDistance"/>.
    /// Triggers are skipped unless the filter asks for them.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, in QueryFilter filter)
    {
        hit = default;
        if (!PrepareQuery(ref direction, maxDistance, origin)) return false;
        query.Set(filter);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // The direction has length 1 by now, so lambda is a distance in world units. An infinite
        // range takes the overload without a limit.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), rayFilter, null, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        query.Clear();
        // A tree entry that is not a body shape, or whose shape has no collider, counts as no hit.
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not Collider c) return false;
        hit = new RayHit(origin + direction * lambda, normal.ToNumerics(), lambda, c);
        return true;
    }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        RayCast(origin, direction, maxDistance, out hit, QueryFilter.Default);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and returns the
    /// first collider it touches; the distance is how far the centre travelled (0 when it starts touching).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, in QueryFilter filter)
    {
        hit = default;
        if (!(radius > 0f) || !PrepareQuery(ref direction, maxDistance, origin)) return false;
        query.Set(filter);
        var pos = origin.ToJ();
        var dir = direction.ToJ();
        // The sweep is given a finite length, so an infinite range is cut to 1e7 units.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        bool found = world.DynamicTree.SweepCastSphere(radius, pos, dir, max, sweepFilter, null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        query.Clear();
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not Collider c) return false;
        hit = new RayHit(pointB.ToNumerics(), normal.ToNumerics(), lambda, c);
        return true;
    }

    private bool PrepareQuery(ref Vector3 direction, float maxDistance, Vector3 origin)
    {
        if (disposed) return false;
        // The stepping flag is set only around world.Step, so casts are allowed from BeforeStep,
        // AfterStep and the report handlers.
        if (stepping) throw new InvalidOperationException("Physics queries cannot run while the world is stepping.");
        // The negated comparison also turns away NaN, and one non-finite coordinate makes the
        // whole sum non-finite.
        if (!(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        // Changes the caller's local copy through ref: (0, 0, -4) becomes (0, 0, -1).
        direction /= len;
        // Without this, a collider added since the last step could not be hit.
        if (structureDirty) SyncStructure();
        return true;
    }

    /// <summary>The filter of the running query, held in one reusable object so that queries allocate nothing.</summary>
    private sealed class QueryState(PhysicsWorld owner)
    {
        private RigidBody? ignoreBody;
        private Entity? ignoreBelow;
        private int layerMask = -1;
        private bool hitTriggers;

        public void Set(in QueryFilter f)
        {
            ignoreBody = f.IgnoreBody;
            ignoreBelow = f.IgnoreBelow;
            layerMask = f.LayerMask;
            hitTriggers = f.HitTriggers;
        }

        public void Clear()
        {
            // Drops the references so that an idle world does not keep a body or entity alive; the
            // mask and trigger flag are overwritten by the next Set.
            ignoreBody = null;
            ignoreBelow = null;
        }

        public bool Accept(IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape s || !owner.shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
            if (c.IsTrigger && !hitTriggers) return false;
            // Static colliders have no owner, so ignoring a body never hides them.
            if (ignoreBody is not null && ReferenceEquals(c.owner, ignoreBody)) return false;
            // A collider on layer 3 tests bit 8: mask 8 lets it through, mask 7 does not.
            if (layerMask != -1 && (layerMask & (1 << (c.Entity.Layer & 31))) == 0) return false;
            if (ignoreBelow is not null)
                for (var e = c.Entity; e is not null; e = e.Parent)
                    if (ReferenceEquals(e, ignoreBelow)) return false;
            return true;
        }
    }
}
